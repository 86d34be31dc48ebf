using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Match;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Menus;

/// <summary>A player's hands on a headless world: clicks on widgets by name and key presses, a frame each.</summary>
public static class MenuKit
{
    /// <summary>Presses and releases the left button over the middle of the named widget (it must be shown).</summary>
    public static void Click(TestWorld t, string widget)
    {
        var target = GameObject.Find(widget) ?? throw new InvalidOperationException($"no '{widget}' is shown");
        var input = t.World.Input;
        input.SetMousePosition(target.GetComponent<RectTransform>()!.Rect.Center);
        input.SetMouseButton(0, true);
        t.Step();
        input.SetMouseButton(0, false);
        t.Step();
    }

    public static void Press(TestWorld t, KeyCode key)
    {
        t.World.Input.SetKey(key, true);
        t.Step();
        t.World.Input.SetKey(key, false);
        t.Step();
    }

    public static void Until(TestWorld t, Func<bool> condition, double seconds, string what) =>
        Assert.True(t.Host.RunUntil(condition, seconds), $"timed out waiting until {what}");

    public static string ActiveScene(World world) => world.Scenes.ActiveScene.Name;

    /// <summary>The match of the world's game scene once the local character is in it.</summary>
    public static GameManager InMatch(TestWorld t)
    {
        Until(t, () => GameManager.instance?.ourPlayer is not null, 10, "the local character is in the match");
        return GameManager.instance!;
    }
}
