/*
 * Builds once the table of key pairs that HostKeys turns into a lookup for window events and walks
 * each frame to compare with the polled keyboard.
 */
using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;

namespace Skirmish.Desktop;

/// <summary>MonoGame keys to the engine's key codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each Key must occur only once, since HostKeys builds a dictionary from it and a duplicate
    /// would throw. A key missing here is not polled and never reaches the world's input.
    /// </summary>
    public static readonly (Keys Key, KeyCode Code)[] All = Build();

    private static (Keys, KeyCode)[] Build()
    {
        var list = new List<(Keys, KeyCode)>();
        // Adding an offset relies on both enums numbering their letters consecutively: i = 2 pairs
        // Keys.C with KeyCode.C.
        for (var i = 0; i < 26; i++) list.Add((Keys.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((Keys.F1 + i, KeyCode.F1 + i));
        // Paired by name, so these need no matching numeric order.
        list.AddRange(
        [
            (Keys.Space, KeyCode.Space), (Keys.Enter, KeyCode.Enter), (Keys.Escape, KeyCode.Escape), (Keys.Tab, KeyCode.Tab),
            (Keys.Back, KeyCode.Backspace), (Keys.Delete, KeyCode.Delete), (Keys.Insert, KeyCode.Insert), (Keys.Home, KeyCode.Home),
            (Keys.End, KeyCode.End), (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow), (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.OemMinus, KeyCode.Minus), (Keys.OemPlus, KeyCode.Plus), (Keys.OemComma, KeyCode.Comma),
            (Keys.OemPeriod, KeyCode.Period), (Keys.OemQuestion, KeyCode.Slash),
        ]);
        return [.. list];
    }
}
