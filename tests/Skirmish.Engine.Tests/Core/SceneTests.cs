using System.Collections;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class SceneTests
{
    private static IEnumerator<float> BuildLevel(Scene scene)
    {
        for (int i = 0; i < 4; i++)
        {
            new GameObject($"block{i}").AddComponent<Probe>();
            yield return (i + 1) / 4f;
        }
    }

    private sealed class Loader : Component
    {
        public readonly List<float> Progress = [];
        public bool Completed;

        public IEnumerator Load(string scene)
        {
            var op = World.Current.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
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
            yield return op;
            Progress.Add(op.Progress);
        }
    }

    [Fact]
    public void Additive_load_reports_progress_to_090_holds_until_activation_then_wakes_the_scene()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("Menu", _ => new GameObject("menu"));
        t.World.Scenes.Register("Level", BuildLevel);
        t.World.Scenes.LoadScene("Menu");
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.StartCoroutine(loader.Load("Level"));

        Assert.True(t.Host.RunUntil(() => loader.Progress.Count > 0 && loader.Progress[^1] == 1f, 2));
        Assert.True(loader.Completed);
        Assert.Equal(0.9f, loader.Progress[^2]);
        Assert.Equal(1f, loader.Progress[^1]);
        Assert.True(loader.Progress.Zip(loader.Progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.Contains(loader.Progress, p => p > 0 && p < 0.9f);

        Assert.Equal(["Menu", "Level"], t.World.Scenes.LoadedScenes.Select(s => s.Name));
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
        t.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.FindObjectOfType<Probe>(includeInactive: true));
        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["p:awake", "p:enable"], GameObject.FindObjectOfType<Probe>()!.Log);
    }

    [Fact]
    public void Loading_alone_replaces_scenes_but_keeps_objects_kept_across_loads()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("A", _ => { new GameObject("a-only"); new GameObject("keeper").DontDestroyOnLoad(); });
        t.World.Scenes.Register("B", _ => new GameObject("b-only"));
        t.World.Scenes.LoadScene("A");
        var aOnly = GameObject.Find("a-only")!;
        var keeper = GameObject.Find("keeper")!;

        var op = t.World.Scenes.LoadSceneAsync("B");
        t.Host.RunUntil(() => op.IsDone, 1);

        Assert.True(aOnly.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("b-only"));
        Assert.Equal("B", t.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error_naming_it()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("MainMenu", _ => { });
        var e = Assert.Throws<KeyNotFoundException>(() => t.World.Scenes.LoadSceneAsync("MainMenus"));
        Assert.Contains("'MainMenus'", e.Message);
        Assert.Contains("MainMenu", e.Message);
    }
}
