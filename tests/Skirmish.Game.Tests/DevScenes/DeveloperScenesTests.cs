/*
 * Opens each scene listed in DeveloperScenes.Names headless and steps it 30 times; a new scene
 * joins the test through that list.
 */
using Skirmish.Engine;
using Skirmish.Game.DevScenes;

namespace Skirmish.Game.Tests.DevScenes;

public class DeveloperScenesTests
{
    public static TheoryData<string> Names() => [.. DeveloperScenes.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_developer_scene_opens_and_runs_headless_with_a_camera_or_a_canvas(string scene)
    {
        using var test = GameTestWorld.Create(new GameOptions { PaintLevels = true });
        test.World.Screen.Width = 1280;
        test.World.Screen.Height = 720;
        test.World.Scenes.LoadScene(scene);
        test.Step(30);
        // Either one is enough: a scene made only of interface needs no camera.
        Assert.True(Camera.Main is not null || GameObject.FindObjectOfType<Engine.Ui.Canvas>() is not null, $"'{scene}' shows nothing");
        Assert.Equal(0, test.World.ComponentErrorCount);
    }
}
