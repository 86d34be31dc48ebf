using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;

namespace Skirmish.Desktop;

/// <summary>
/// The keyboard as the window's key events tell it, not only as polled once a frame: a key pressed and
/// released between two frames (a quick tap, or a key sent by a tool) still reaches the world as a press,
/// and the host's own keys (full screen, screenshot) still act.
/// </summary>
internal sealed class HostKeys
{
    private static readonly Dictionary<Keys, KeyCode> s_Codes = KeyMap.All.ToDictionary(p => p.Key, p => p.Code);

    private readonly InputState m_Input;
    private readonly HashSet<Keys> m_Held = [];
    private HashSet<Keys> m_PressedSinceFrame = [];
    private HashSet<Keys> m_PressedThisFrame = [];

    public HostKeys(InputState input) => m_Input = input;

    /// <summary>A key went down (the window's event; repeats of a held key change nothing).</summary>
    public void Down(Keys key)
    {
        if (!m_Held.Add(key)) return;
        m_PressedSinceFrame.Add(key);
        if (s_Codes.TryGetValue(key, out var code)) m_Input.SetKey(code, true);
    }

    public void Up(Keys key)
    {
        if (!m_Held.Remove(key)) return;
        if (s_Codes.TryGetValue(key, out var code)) m_Input.SetKey(code, false);
    }

    /// <summary>
    /// Once a frame, before the world steps: the polled state settles anything the events missed (a key let go
    /// while another window had the focus), and the presses seen since the last frame are handed out.
    /// </summary>
    public void BeginFrame(KeyboardState polled)
    {
        foreach (var (key, _) in KeyMap.All)
        {
            if (polled.IsKeyDown(key)) Down(key);
            else Up(key);
        }
        (m_PressedThisFrame, m_PressedSinceFrame) = (m_PressedSinceFrame, m_PressedThisFrame);
        m_PressedSinceFrame.Clear();
    }

    /// <summary>Whether <paramref name="key"/> went down since the frame before, however briefly.</summary>
    public bool Pressed(Keys key) => m_PressedThisFrame.Contains(key);
}
