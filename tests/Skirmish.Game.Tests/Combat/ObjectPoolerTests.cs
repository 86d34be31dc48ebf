/*
 * Checks how a pool of reusable objects is filled, searched, grown and reused, and how a timed
 * switch-off makes an object free again. Tests set components up in a TestWorld of their own,
 * advance it by steps or by run time, then look at the objects' switches, positions and parents.
 * An object is free while it still exists and its own switch is off, so the pool tests free one
 * with SetActive(false), where the timer tests leave that to AutoDestroy. The last timer test
 * joins the two: the delay frees the object and Spawn hands the same one out again.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Game.Combat;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Combat;

public class ObjectPoolerTests
{
    /// <summary>Records where its object was when it was switched on.</summary>
    private sealed class Probe : Component
    {
        public readonly List<Vector3> enabledAt = [];
        public int awakened;

        protected override void Awake() => awakened++;

        /// <summary>
        /// The position is read at the moment of switching on, so the list tells whether a spawn
        /// enabled the object before or after moving it. An empty list means it has not been
        /// enabled yet.
        /// </summary>
        protected override void OnEnable() => enabledAt.Add(Transform.Position);
    }

    private const string Template = "Probe";

    /// <summary>
    /// The template and the pools must both be in place before the step, because the step makes the
    /// pooler clone its objects and the pools refer to the template by name. Called without pools,
    /// it gives the pooler an empty array.
    /// </summary>
    private static ObjectPooler Pooler(TestWorld w, params ObjectPooler.Pool[] pools)
    {
        w.World.Templates.Register(Template, go => go.AddComponent<Probe>());
        var pooler = new GameObject("Pools").AddComponent<ObjectPooler>();
        pooler.pools = pools;
        w.Step(); // the pooler starts and fills its pools
        return pooler;
    }

    private static ObjectPooler.Pool Pool(string name, int quantity, Transform? parent = null) =>
        new() { poolName = name, objectTemplate = Template, startingQuantity = quantity, startingParent = parent };

    [Fact]
    public void Pools_are_filled_at_scene_start_with_switched_off_clones_at_the_origin_under_their_parent()
    {
        using var w = new TestWorld();
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(3, 4, 0);
        // One pool has a parent and the other has none, so the checks cover both. The holder
        // stands away from the origin to keep local and world position apart: a clone at local
        // zero under it is at (3, 4, 0) in the world.
        var pooler = Pooler(w, Pool("A", 3, holder.Transform), Pool("B", 2));

        var a = pooler.pools[0].pooledObjects;
        var b = pooler.pools[1].pooledObjects;
        Assert.Equal(3, a.Count);
        Assert.Equal(2, b.Count);
        Assert.All(a.Concat(b), go => Assert.False(go.ActiveSelf));
        Assert.All(a, go => Assert.Same(holder.Transform, go.Transform.Parent));
        Assert.All(b, go => Assert.Null(go.Transform.Parent));
        Assert.All(a.Concat(b), go =>
        {
            Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
            Assert.Equal(0, go.Transform.LocalRotation);
        });
        // Nothing of a pooled object runs until it is first handed out.
        Assert.All(a.Concat(b), go => Assert.Empty(go.GetComponent<Probe>()!.enabledAt));
    }

    [Fact]
    public void Spawn_hands_out_the_first_free_object_switched_on_and_placed()
    {
        using var w = new TestWorld();
        var pooler = Pooler(w, Pool("A", 3));
        var first = pooler.pools[0].pooledObjects[0];

        var got = pooler.Spawn("A", new Vector3(5, -2, 0), 30);

        Assert.Same(first, got);
        Assert.True(got!.ActiveSelf);
        Assert.Equal(new Vector3(5, -2, 0), got.Transform.Position);
        Assert.Equal(30, got.Transform.Rotation);
        // The first object is still switched on, so the search passes over it to the second entry.
        // The count stays at 3 because a free object was found and none had to be made.
        Assert.Same(pooler.pools[0].pooledObjects[1], pooler.Spawn("A", Vector3.Zero));
        Assert.Equal(3, pooler.pools[0].pooledObjects.Count);
    }

    [Fact]
    public void A_reused_object_is_switched_on_before_it_is_moved()
    {
        using var w = new TestWorld();
        var pooler = Pooler(w, Pool("A", 1));
        var go = pooler.Spawn("A", new Vector3(1, 1, 0))!;
        go.SetActive(false);

        pooler.Spawn("A", new Vector3(9, 9, 0));

        // The first spawn enables the clone at the origin and then moves it to (1, 1, 0); the
        // second enables it there and only then moves it to (9, 9, 0). Moving first would have
        // recorded (1, 1, 0) and (9, 9, 0). Code in OnEnable therefore sees the object's previous
        // place, not its new one.
        Assert.Equal([Vector3.Zero, new Vector3(1, 1, 0)], go.GetComponent<Probe>()!.enabledAt);
        Assert.Equal(new Vector3(9, 9, 0), go.Transform.Position);
    }

    [Fact]
    public void An_empty_pool_grows_by_one_object_per_spawn_while_all_are_in_use_and_never_shrinks()
    {
        using var w = new TestWorld();
        var pooler = Pooler(w, Pool("A", 0));
        // Held from before the spawns, this list must show the objects they add, so growth has to
        // happen in the pool's own list.
        var objects = pooler.pools[0].pooledObjects;

        var one = pooler.Spawn("A", new Vector3(1, 0, 0), 10)!;
        var two = pooler.Spawn("A", new Vector3(2, 0, 0))!;

        Assert.NotSame(one, two);
        Assert.Equal([one, two], objects);
        Assert.True(one.ActiveSelf && two.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 0), one.Transform.Position);
        Assert.Equal(10, one.Transform.Rotation);

        one.SetActive(false);
        two.SetActive(false);
        // With both free again the search starts at the front, so the older object comes back and
        // the list keeps its length of 2.
        Assert.Same(one, pooler.Spawn("A", Vector3.Zero));
        Assert.Equal(2, objects.Count);
    }

    [Fact]
    public void A_reused_object_is_placed_relative_to_the_given_parent_but_one_made_on_demand_stays_unparented_in_world_space()
    {
        using var w = new TestWorld();
        var pooler = Pooler(w, Pool("A", 1));
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // The pool holds one object, so this call takes it and the next, with the same arguments,
        // has to make one. The position is local for the first, 10 + 1 = 11, and a world position
        // for the second, which stays at 1.
        var reused = pooler.Spawn("A", new Vector3(1, 2, 0), 0, parent.Transform)!;
        var made = pooler.Spawn("A", new Vector3(1, 2, 0), 0, parent.Transform)!;

        Assert.Same(parent.Transform, reused.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 0), reused.Transform.Position);
        Assert.Null(made.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), made.Transform.Position);
    }

    [Fact]
    public void Only_an_objects_own_switch_decides_whether_it_is_free()
    {
        using var w = new TestWorld();
        var hidden = new GameObject("Hidden");
        var pooler = Pooler(w, Pool("A", 2, hidden.Transform));
        // Hidden only after the pool is filled, the parent keeps its children from being active in
        // the hierarchy even when their own switches are on. A search that went by
        // ActiveInHierarchy would hand out the first object twice.
        hidden.SetActive(false);

        var first = pooler.Spawn("A", Vector3.Zero)!;
        var second = pooler.Spawn("A", Vector3.Zero)!;

        // Switched on but not showing, under its hidden parent: still in use.
        Assert.True(first.ActiveSelf);
        Assert.False(first.ActiveInHierarchy);
        Assert.NotSame(first, second);
        Assert.Equal(2, pooler.pools[0].pooledObjects.Count);
    }

    [Fact]
    public void An_object_removed_with_the_parent_it_was_given_is_never_handed_out_again()
    {
        using var w = new TestWorld();
        var pooler = Pooler(w, Pool("A", 2));
        var character = new GameObject("Character");
        var stuck = pooler.Spawn("A", Vector3.Zero, 0, character.Transform)!;
        stuck.SetActive(false);
        // Destroying the character takes its child along. The child's switch is off and it came
        // from the front of the list, so by its switch alone it would be the next one handed out.
        // The step lets the removal happen before that spawn.
        GameObject.Destroy(character);
        w.Step();

        var next = pooler.Spawn("A", Vector3.Zero)!;

        Assert.True(stuck.IsDestroyed);
        Assert.False(next.IsDestroyed);
        Assert.True(next.ActiveInHierarchy);
    }

    [Fact]
    public void The_first_pool_with_the_name_wins()
    {
        using var w = new TestWorld();
        var pooler = Pooler(w, Pool("A", 1), Pool("A", 1));

        Assert.Same(pooler.pools[0].pooledObjects[0], pooler.Spawn("A", Vector3.Zero));
    }

    /// <summary>
    /// Names are compared exactly: "landdust" differs from "LandDust" only in case and "LandDust "
    /// only by a trailing space, yet neither finds the pool.
    /// </summary>
    [Theory]
    [InlineData("landdust")]
    [InlineData("LandDust ")]
    [InlineData("")]
    [InlineData("Nothing")]
    public void A_name_no_pool_has_exactly_gives_nothing_and_logs_an_error(string name)
    {
        var logs = new CapturingLoggerFactory();
        using var w = new TestWorld(new WorldOptions { LoggerFactory = logs });
        var pooler = Pooler(w, Pool("LandDust", 1));

        Assert.Null(pooler.Spawn(name, Vector3.Zero));

        var error = Assert.Single(logs.Messages, m => m.Level == LogLevel.Error);
        Assert.Equal($"There's no pool named \"{name}\"! Check the spelling or add a new pool with that name.", error.Text);
        Assert.False(pooler.pools[0].pooledObjects[0].ActiveSelf);
    }

    [Fact]
    public void A_pooler_without_pools_logs_the_error_for_any_name()
    {
        var logs = new CapturingLoggerFactory();
        using var w = new TestWorld(new WorldOptions { LoggerFactory = logs });
        var pooler = Pooler(w);

        Assert.Null(pooler.Spawn("BodyHit", Vector3.Zero));
        Assert.Contains(logs.Messages, m => m.Level == LogLevel.Error && m.Text.Contains("\"BodyHit\"", StringComparison.Ordinal));
    }
}

public class AutoDestroyTests
{
    /// <summary>
    /// The object is created without naming a world, so the caller must have set up its TestWorld
    /// first.
    /// </summary>
    private static GameObject Timed(float delay, bool disableOnly = true)
    {
        var go = new GameObject("Timed");
        var ad = go.AddComponent<AutoDestroy>();
        ad.delay = delay;
        ad.disableOnly = disableOnly;
        // Switched on again so the delay counts from here, with the settings in place.
        go.SetActive(false);
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void A_pooled_object_switches_itself_off_after_its_delay_and_not_before()
    {
        using var w = new TestWorld(frameTime: 0.05f);
        var go = Timed(1);

        // Frames last 0.05, so a delay of 1 ends after 20 of them. Checking at 0.95 and at 1.05
        // leaves a frame on either side, which keeps small rounding in the summed time from
        // deciding the result.
        w.Host.RunFor(0.95);
        Assert.True(go.ActiveSelf);
        w.Host.RunFor(0.1);
        Assert.False(go.ActiveSelf);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Switching_on_again_before_the_delay_ran_out_restarts_it_once()
    {
        using var w = new TestWorld(frameTime: 0.05f);
        var go = Timed(1);
        w.Host.RunFor(0.6);
        go.SetActive(false);
        go.SetActive(true);

        // This reaches 1.15 since the first switch-on but only 0.55 since the second, so the
        // object goes off here only if the first delay was still running. The next 0.5 brings the
        // second life to 1.05, past its end.
        w.Host.RunFor(0.55); // past the first delay
        Assert.True(go.ActiveSelf);
        w.Host.RunFor(0.5);
        Assert.False(go.ActiveSelf);

        // No stale call is left to cut a later life short.
        go.SetActive(true);
        w.Host.RunFor(0.95);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Without_disable_only_the_object_is_removed_after_its_delay()
    {
        using var w = new TestWorld(frameTime: 0.05f);
        var go = Timed(0.5f, disableOnly: false);

        w.Host.RunFor(0.45);
        Assert.False(go.IsDestroyed);
        w.Host.RunFor(0.1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_pooled_object_spawned_again_gets_its_full_time_again()
    {
        using var w = new TestWorld(frameTime: 0.05f);
        w.World.Templates.Register("Timed", go =>
        {
            // Only the delay is set, so the component's own default decides between switching off
            // and removal. The pool needs the object to survive, which the identity check further
            // down confirms.
            var ad = go.AddComponent<AutoDestroy>();
            ad.delay = 1;
        });
        var pooler = new GameObject("Pools").AddComponent<ObjectPooler>();
        pooler.pools = [new ObjectPooler.Pool { poolName = "Timed", objectTemplate = "Timed", startingQuantity = 1 }];
        w.Step();

        var go = pooler.Spawn("Timed", Vector3.Zero)!;
        w.Host.RunFor(1.05);
        Assert.False(go.ActiveSelf);

        w.Host.RunFor(0.3);
        // Getting the same object back shows it was free and not removed. The 0.3 it spent
        // switched off must not count toward the new life, which is still running at 0.95 and over
        // at 1.05.
        Assert.Same(go, pooler.Spawn("Timed", Vector3.One));
        w.Host.RunFor(0.95);
        Assert.True(go.ActiveSelf);
        w.Host.RunFor(0.1);
        Assert.False(go.ActiveSelf);
    }
}
