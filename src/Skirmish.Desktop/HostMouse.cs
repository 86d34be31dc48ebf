using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;

namespace Skirmish.Desktop;

/// <summary>
/// The mouse buttons as the window's button events tell them, not only as polled once a frame: a click
/// whose press and release both fall between two frames (a quick tap, or a click sent by a tool) still
/// reaches the world as a press for one frame and a release on the next.
/// </summary>
internal sealed class HostMouse
{
    /// <summary>The world's buttons: left, right, middle.</summary>
    public const int Buttons = 3;

    private readonly InputState m_Input;
    // The button events may come on another thread than the frame's.
    private readonly Lock m_Gate = new();
    private int m_PressedSinceFrame;

    public HostMouse(InputState input) => m_Input = input;

    /// <summary>A button went down (the window's event); <paramref name="button"/> is the world's number.</summary>
    public void Pressed(int button)
    {
        if ((uint)button >= Buttons) return;
        lock (m_Gate) m_PressedSinceFrame |= 1 << button;
    }

    /// <summary>
    /// Once a frame, before the world steps: the polled state says which buttons are held now, and a press
    /// since the last frame that polling could not see is handed in as well. Only the window in front
    /// reads the mouse: a click meant for another window counts for nothing here.
    /// </summary>
    public void BeginFrame(bool active, MouseState polled)
    {
        int pressed;
        lock (m_Gate)
        {
            pressed = m_PressedSinceFrame;
            m_PressedSinceFrame = 0;
        }
        Feed(0, polled.LeftButton, pressed, active);
        Feed(1, polled.RightButton, pressed, active);
        Feed(2, polled.MiddleButton, pressed, active);
    }

    private void Feed(int button, ButtonState polled, int pressed, bool active)
    {
        if (active && (pressed & (1 << button)) != 0)
        {
            // Pressed again since the last frame: a button still held from then was let go in between.
            m_Input.SetMouseButton(button, false);
            m_Input.SetMouseButton(button, true);
        }
        m_Input.SetMouseButton(button, active && polled == ButtonState.Pressed);
    }
}
