using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.DevScenes;

/// <summary>
/// "Level 1" to "Level 4": a map built and drawn whole, with a camera that fits it to the window.
/// For looking at maps (and for screenshots of them) until the match brings its own camera.
/// </summary>
public static class LevelViewer
{
    public static int LevelCount => GameMaps.All.Count;

    public static string SceneName(int level) => $"Level {level}";

    public static void Register(World world)
    {
        for (int i = 0; i < GameMaps.All.Count; i++)
        {
            var map = GameMaps.All[i];
            world.Scenes.Register(SceneName(i + 1), _ => Build(map));
        }
    }

    private static void Build(GameMapInfo map)
    {
        var info = LevelBuilder.Build(LevelBuilder.Load(map.scenePath));
        LevelPresentation.Attach(info);

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        if (info.BackgroundColor is { } bg) cam.BackgroundColor = Color.FromBytes(bg.R, bg.G, bg.B, bg.A);
        camObj.AddComponent<FitLevel>().Level = info;
    }

    /// <summary>Keeps the whole level in view whatever the window's shape.</summary>
    private sealed class FitLevel : Component
    {
        public LevelInfo? Level;

        protected override void LateUpdate()
        {
            if (Level is null || !GameObject.TryGetComponent<Camera>(out var cam)) return;
            var b = Level.Bounds;
            cam.OrthographicSize = Math.Max(b.Size.Y / 2, b.Size.X / (2 * cam.Aspect));
            Transform.Position = new Vector3(b.Center, -10);
        }
    }
}
