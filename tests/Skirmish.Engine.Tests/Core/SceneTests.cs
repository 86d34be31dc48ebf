/*
 * Exercises scene loading through a world's Scenes: immediate loads, loads spread over frames,
 * additive and replacing modes, builders that throw, and names nobody registered. A builder is
 * either a plain action or an iterator that yields its progress, and it has to be registered
 * before the load that names it. Each test makes its own world, starts a load, lets frames run
 * where the load needs them, and then checks the operation, the list of loaded scenes and the fate
 * of the objects. Two builders are shared: one that succeeds in four steps and one that fails
 * halfway.
 */
using System.Collections;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Makes one object per step and yields 0.25, 0.5, 0.75 and 1, so block0 already exists at the
    /// first yield and a load can be observed while only part of the level is built.
    /// </summary>
    private static IEnumerator<float> BuildLevel(Scene scene)
    {
        for (int i = 0; i < 4; i++)
        {
            new GameObject($"block{i}").AddComponent<Probe>();
            yield return (i + 1) / 4f;
        }
    }

    /// <summary>
    /// Plays the part of a loading screen: a component whose coroutine drives the load and keeps
    /// the progress it saw for the test to examine.
    /// </summary>
    private sealed class Loader : Component
    {
        public readonly List<float> Progress = [];
        public bool Completed;

        public IEnumerator Load(string scene)
        {
            var op = World.Current.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
            // Holds the load at 0.9. Without it the operation could finish by itself and the wait
            // at 0.9 would not be observable.
            op.AllowSceneActivation = false;
            op.Completed += _ => Completed = true;
            while (op.Progress < 0.9f)
            {
                Progress.Add(op.Progress);
                yield return null;
            }
            Progress.Add(op.Progress);
            yield return null;
            op.AllowSceneActivation = true;
            // Yielding the operation suspends the coroutine until the load has finished, so the
            // entry added next is 1.
            yield return op;
            Progress.Add(op.Progress);
        }
    }

    [Fact]
    public void Additive_load_reports_progress_to_090_holds_until_activation_then_wakes_the_scene()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("Menu", scene => { _ = new GameObject("menu"); });
        t.World.Scenes.Register("Level", BuildLevel);
        t.World.Scenes.LoadScene("Menu");
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.StartCoroutine(loader.Load("Level"));

        // The count check guards the index from the end, which would throw while the list is still
        // empty.
        Assert.True(t.Host.RunUntil(() => loader.Progress.Count > 0 && loader.Progress[^1] == 1f, 2));
        Assert.True(loader.Completed);
        // The last two entries are the reading taken at the hold and the one taken after
        // activation.
        Assert.Equal(0.9f, loader.Progress[^2]);
        Assert.Equal(1f, loader.Progress[^1]);
        // Pairs each reading with its successor. Equal neighbours are allowed, since progress may
        // stand still between frames, but it must not go back.
        Assert.True(loader.Progress.Zip(loader.Progress.Skip(1)).All(p => p.First <= p.Second));
        // Both bounds are strict, so neither the start nor the hold satisfies this: a reading from
        // the middle of the build is required.
        Assert.Contains(loader.Progress, p => p > 0 && p < 0.9f);

        Assert.Equal(["Menu", "Level"], t.World.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load adds to the list but leaves the active scene as it was.
        Assert.Equal("Menu", t.World.Scenes.ActiveScene.Name);
        var block = GameObject.Find("block0")!.GetComponent<Probe>()!;
        Assert.True(block.IsActiveAndEnabled);
    }

    [Fact]
    public void Objects_of_a_scene_still_loading_stay_asleep_and_unfindable()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("Level", BuildLevel);
        var op = t.World.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
        op.AllowSceneActivation = false;
        // Ten frames are enough for the four-step builder to run out, so what keeps the operation
        // from being done is the withheld activation.
        t.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        // Even a search that includes inactive objects must miss them until the scene is
        // activated.
        Assert.Null(GameObject.FindObjectOfType<Probe>(includeInactive: true));
        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        // One frame after permission the found probe has logged exactly these two calls, awake
        // before enable.
        Assert.Equal(["p:awake", "p:enable"], GameObject.FindObjectOfType<Probe>()!.Log);
    }

    [Fact]
    public void Loading_alone_replaces_scenes_but_keeps_objects_kept_across_loads()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("A", scene => { _ = new GameObject("a-only"); new GameObject("keeper").DontDestroyOnLoad(); });
        t.World.Scenes.Register("B", scene => { _ = new GameObject("b-only"); });
        t.World.Scenes.LoadScene("A");
        // Both references are taken before the load, because a destroyed object can no longer be
        // found by name afterwards.
        var aOnly = GameObject.Find("a-only")!;
        var keeper = GameObject.Find("keeper")!;

        // No mode is passed: the default replaces the loaded scenes.
        var op = t.World.Scenes.LoadSceneAsync("B");
        t.Host.RunUntil(() => op.IsDone, 1);

        Assert.True(aOnly.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // The same instance must survive, not a new object with the same name.
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("b-only"));
        Assert.Equal("B", t.World.Scenes.ActiveScene.Name);
    }

    /// <summary>Builds one object, then fails on its second step, as a level whose data runs out would.</summary>
    private static IEnumerator<float> BuildBroken(List<GameObject> made)
    {
        var go = new GameObject("half-built");
        go.AddComponent<Probe>();
        // Handed out before the failure, so a test can still reach the object and see whether it
        // was cleaned up.
        made.Add(go);
        yield return 0.5f;
        throw new InvalidDataException("the level data ran out");
    }

    [Fact]
    public void A_builder_that_throws_fails_its_own_load_and_the_loads_after_it_go_on()
    {
        using var t = new TestWorld();
        var made = new List<GameObject>();
        t.World.Scenes.Register("Menu", scene => { _ = new GameObject("menu"); });
        t.World.Scenes.Register("Broken", _ => BuildBroken(made));
        t.World.Scenes.Register("Level", BuildLevel);
        t.World.Scenes.LoadScene("Menu");
        var failed = new List<SceneLoadOperation>();
        // A subscriber takes over the failure. Without one it would go to the world's error
        // policy, which in a TestWorld throws out of the frame.
        t.World.Scenes.SceneLoadFailed += failed.Add;

        var broken = t.World.Scenes.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        int completed = 0;
        // Counts instead of setting a flag, so a second notification for the same load would show.
        broken.Completed += _ => completed++;
        // Requested while the broken load is still pending, so its success shows that a failure
        // does not block later loads.
        var level = t.World.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
        Assert.True(t.Host.RunUntil(() => level.IsDone, 2));

        Assert.True(broken.IsDone);
        Assert.True(broken.IsFailed);
        Assert.Equal("the level data ran out", Assert.IsType<InvalidDataException>(broken.Error).Message);
        Assert.Equal([broken], failed);
        Assert.Equal(1, completed);
        // A failed load counts as done, yet its scene is not loaded and the object it had made is
        // destroyed.
        Assert.False(broken.Scene.IsLoaded);
        Assert.True(made.Single().IsDestroyed);
        Assert.False(level.IsFailed);
        Assert.Equal(["Menu", "Level"], t.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(GameObject.Find("block0"));
    }

    [Fact]
    public void A_failed_load_that_nobody_listens_for_goes_through_the_world_error_policy()
    {
        // Tests stop on it...
        using (var t = new TestWorld())
        {
            t.World.Scenes.Register("Broken", _ => BuildBroken([]));
            t.World.Scenes.LoadSceneAsync("Broken");
            // The load request itself returns normally. The failure surfaces from a later frame,
            // wrapped, with the builder's exception inside.
            var e = Assert.Throws<ComponentException>(() => t.Host.RunFor(0.5));
            Assert.IsType<InvalidDataException>(e.InnerException);
        }
        // ...and a game logs it once and keeps running.
        using var world = new World(new WorldOptions());
        world.Scenes.Register("Broken", _ => BuildBroken([]));
        var op = world.Scenes.LoadSceneAsync("Broken");
        // Ten frames pass without an exception, and the count of 1 below shows the failure is
        // reported once, not again each frame.
        new Hosting.HeadlessHost(world).Step(10);
        Assert.True(op.IsFailed);
        Assert.Equal(1, world.ComponentErrorCount);
    }

    [Fact]
    public void A_scene_loaded_at_once_throws_to_its_caller_and_leaves_nothing_behind()
    {
        using var t = new TestWorld();
        var made = new List<GameObject>();
        t.World.Scenes.Register("Broken", _ => BuildBroken(made));
        // Copied to an array so that the comparison at the end is against the state before the
        // load.
        var before = t.World.Scenes.LoadedScenes.ToArray();
        // An immediate load runs the iterator inside the call, so the builder's exception reaches
        // the caller unwrapped.
        Assert.Throws<InvalidDataException>(() => t.World.Scenes.LoadScene("Broken"));
        t.Step();
        Assert.True(made.Single().IsDestroyed);
        Assert.Equal(before, t.World.Scenes.LoadedScenes);
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error_naming_it()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("MainMenu", _ => { });
        // The name is one letter off a registered one, and the error comes from the call itself,
        // with no frame run.
        var e = Assert.Throws<KeyNotFoundException>(() => t.World.Scenes.LoadSceneAsync("MainMenus"));
        Assert.Contains("'MainMenus'", e.Message);
        Assert.Contains("MainMenu", e.Message);
    }
}
