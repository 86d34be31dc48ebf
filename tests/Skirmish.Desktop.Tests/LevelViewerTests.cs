/*
 * Checks the way from the --level option to a drawn map: the number becomes a scene name, and that
 * scene, loaded in a headless world, must show the whole level. The world test registers the
 * scenes, loads one by name, steps the world and then inspects the objects it finds.
 */
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Hosting;

namespace Skirmish.Desktop.Tests;

public class LevelViewerTests
{
    [Theory]
    [InlineData("1", "Level 1")]
    [InlineData("4", "Level 4")]
    public void The_level_option_opens_that_map(string number, string scene)
    {
        var o = HostOptions.Parse(["--offscreen", "--level", number, "--screenshot", "map.png"], out var error)!;
        Assert.Null(error);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("5")]
    [InlineData("two")]
    public void A_level_number_out_of_range_is_named(string number)
    {
        Assert.Null(HostOptions.Parse(["--level", number], out var error));
        Assert.Contains("map number from 1 to 4", error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_level_scene_draws_the_whole_map(int level)
    {
        using var world = new World(new WorldOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"), RethrowComponentExceptions = true, Seed = 1 });
        // The static lookups further down, such as Camera.Main, work on the current world, so the
        // scope must stay open until the last check.
        using var scope = world.MakeCurrent();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        // Registering comes first, since LoadScene finds the scene by its name.
        LevelViewer.Register(world);
        world.Scenes.LoadScene(LevelViewer.SceneName(level));
        new HeadlessHost(world).Step(2);

        var info = GameObject.FindObjectOfType<LevelInfo>()!;
        var renderers = new List<SpriteRenderer>();
        GameObject.FindObjectsOfType(renderers);
        Assert.True(renderers.Count > 20, $"only {renderers.Count} sprites");
        var cam = Camera.Main!;
        var (min, max) = cam.VisibleWorldRect;
        // The view may be larger than the level but not smaller, apart from a tolerance of 0.01
        // for rounding.
        Assert.True(min.X <= info.Bounds.Min.X + 0.01f && max.X >= info.Bounds.Max.X - 0.01f, $"the view {min}..{max} cuts the level {info.Bounds}");
        Assert.True(min.Y <= info.Bounds.Min.Y + 0.01f && max.Y >= info.Bounds.Max.Y - 0.01f, $"the view {min}..{max} cuts the level {info.Bounds}");
    }
}
