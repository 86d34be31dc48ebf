/*
 * Covers worlds as separate containers, the seeded random state, and the policy for components
 * that throw. The isolation test switches the current world with scopes, since statics such as
 * GameObject and PreferenceStore act on whichever world is current. A registry kept per world
 * records which components have started, and so shows where each one ran.
 */
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class WorldTests
{
    private static readonly WorldLocal<List<string>> s_Registry = new(() => []);

    private sealed class Registers : Component
    {
        /// <summary>
        /// Writes to the registry of the world that is current when Start runs, which need not be
        /// the one a test last selected.
        /// </summary>
        protected override void Start() => s_Registry.Value.Add(Name);
    }

    [Fact]
    public void Two_worlds_stepped_in_one_process_keep_their_own_statics_scenes_and_stores()
    {
        using var a = new World(new WorldOptions { Name = "a", Seed = 1 });
        using var b = new World(new WorldOptions { Name = "b", Seed = 1 });
        using (a.MakeCurrent())
        {
            new GameObject("in-a").AddComponent<Registers>();
            PreferenceStore.SetInt("coins", 10);
        }
        using (b.MakeCurrent())
        {
            new GameObject("in-b").AddComponent<Registers>();
        }
        // No world is current here. Each name still lands in its own registry, so Step makes its
        // world current while components run.
        a.Step(0.016f);
        b.Step(0.016f);

        using (a.MakeCurrent())
        {
            Assert.Equal(["in-a"], s_Registry.Value);
            Assert.Null(GameObject.Find("in-b"));
            Assert.Equal(10, PreferenceStore.GetInt("coins"));
        }
        using (b.MakeCurrent())
        {
            Assert.Equal(["in-b"], s_Registry.Value);
            Assert.False(PreferenceStore.HasKey("coins"));
        }
        // Leaving the scopes restores what was current before them, which here is nothing.
        Assert.Null(World.CurrentOrNull);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(-1, -4)]
    public void Integer_range_returns_the_lower_bound_when_the_range_is_empty(int min, int max)
    {
        var random = new GameRandomState(7);
        // Covers equal bounds and reversed ones: for 5 and 2 the result is min, 5, even though it
        // is the larger.
        for (int i = 0; i < 20; i++) Assert.Equal(min, random.Range(min, max));
    }

    [Fact]
    public void Ranges_stay_in_bounds_and_the_same_seed_repeats_the_sequence()
    {
        var random = new GameRandomState(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // With 2000 draws over six values, all of them should appear, and the fixed seed makes
            // the outcome repeatable.
            int v = random.Range(0, 6);
            Assert.InRange(v, 0, 5);
            seen.Add(v);
            Assert.InRange(random.Range(-1.5f, 2.5f), -1.5f, 2.5f);
        }
        Assert.Equal(6, seen.Count); // max is excluded but every value below it comes up
        // One candidate remains because max is excluded, at the very top of the int range.
        Assert.Equal(int.MaxValue - 1, new GameRandomState(1).Range(int.MaxValue - 1, int.MaxValue));

        var first = new GameRandomState(99);
        var second = new GameRandomState(5);
        // Reseeding must discard the state from seed 5 entirely, or the two sequences would
        // differ.
        second.InitState(99);
        for (int i = 0; i < 50; i++) Assert.Equal(first.NextUInt(), second.NextUInt());
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on_when_the_world_is_set_to_go_on()
    {
        using var world = new World(new WorldOptions { RethrowComponentExceptions = false });
        using (world.MakeCurrent())
        {
            new GameObject("bad").AddComponent<Throws>();
            new GameObject("good").AddComponent<Registers>();
        }
        world.Step(0.016f);
        world.Step(0.016f);
        // One error per step: a component that failed is updated again in the next frame.
        Assert.Equal(2, world.ComponentErrorCount);
        using (world.MakeCurrent()) Assert.Equal(["good"], s_Registry.Value);
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
