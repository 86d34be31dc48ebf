using Skirmish.Engine;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// The scenes for developers, opened with <c>--scene NAME</c>: the engine demo, the widget gallery, the
/// character lab and poses, the character kit's gallery, the effects lab, and each map shown whole. None is
/// reached from the game's own menus.
/// </summary>
public static class DeveloperScenes
{
    /// <summary>Every developer scene's name, in the order <c>--help</c> lists them.</summary>
    public static IReadOnlyList<string> Names =>
    [
        DemoScene.Name,
        WidgetGallery.SceneName,
        CharacterLab.SceneName,
        CharacterLab.PosesSceneName,
        KitGallery.SceneName,
        EffectsLab.SceneName,
        .. Enumerable.Range(1, LevelViewer.LevelCount).Select(LevelViewer.SceneName),
    ];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        DemoScene.Register(world);
        WidgetGallery.Register(world);
        CharacterLab.Register(world);
        KitGallery.Register(world);
        EffectsLab.Register(world);
        LevelViewer.Register(world);
    }
}
