/*
 * Loads a level scene with level painting switched on and checks that it produces sprites and that
 * the main camera's view covers the whole level.
 */
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.DevScenes;

namespace Skirmish.Game.Tests.DevScenes;

public class LevelViewerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_level_scene_draws_the_whole_map(int level)
    {
        using var test = GameTestWorld.Create(new GameOptions { PaintLevels = true });
        test.World.Screen.Width = 1280;
        test.World.Screen.Height = 720;
        test.World.Scenes.LoadScene(LevelViewer.SceneName(level));
        test.Step(2);

        var info = GameObject.FindObjectOfType<LevelInfo>()!;
        var renderers = new List<SpriteRenderer>();
        GameObject.FindObjectsOfType(renderers);
        Assert.True(renderers.Count > 20, $"only {renderers.Count} sprites");
        var cam = Camera.Main!;
        var (min, max) = cam.VisibleWorldRect;
        // The view may be larger than the level but not smaller; 0.01 absorbs rounding where an
        // edge of the view falls on an edge of the level.
        Assert.True(min.X <= info.Bounds.Min.X + 0.01f && max.X >= info.Bounds.Max.X - 0.01f, $"the view {min}..{max} cuts the level {info.Bounds}");
        Assert.True(min.Y <= info.Bounds.Min.Y + 0.01f && max.Y >= info.Bounds.Max.Y - 0.01f, $"the view {min}..{max} cuts the level {info.Bounds}");
    }
}
