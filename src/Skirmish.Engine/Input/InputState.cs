using System.Numerics;
using System.Text;

namespace Skirmish.Engine;

/// <summary>
/// The input of one world. The host (or a test) feeds raw key, mouse and gamepad state at any time;
/// each frame turns it into held / pressed-this-frame / released-this-frame, and smooths the axes.
/// A press and release between two frames still counts as one press.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private const float AxisSensitivity = 3f; // units per second toward the pressed direction
    private const float AxisGravity = 3f;     // units per second back to rest
    private const float StickDeadZone = 0.19f;

    private readonly bool[] m_keyHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] m_keyPressedSince = new bool[(int)KeyCode.Count];
    private readonly bool[] m_keyReleasedSince = new bool[(int)KeyCode.Count];
    private readonly bool[] m_keyDown = new bool[(int)KeyCode.Count];
    private readonly bool[] m_keyUp = new bool[(int)KeyCode.Count];
    private readonly bool[] m_mouseHeld = new bool[MouseButtons];
    private readonly bool[] m_mousePressedSince = new bool[MouseButtons];
    private readonly bool[] m_mouseReleasedSince = new bool[MouseButtons];
    private readonly bool[] m_mouseDown = new bool[MouseButtons];
    private readonly bool[] m_mouseUp = new bool[MouseButtons];
    private readonly StringBuilder m_textSince = new();
    private readonly Dictionary<string, ButtonState> m_buttons = new(StringComparer.Ordinal);
    private GamepadState m_pad;
    private float m_scrollSince;
    private float m_horizontal, m_vertical;

    public Vector2 MousePosition { get; private set; }
    public float MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public GamepadState Gamepad => m_pad;

    private readonly record struct ButtonState(bool Held, bool Down, bool Up);

    // Feeding, by the host or by tests.

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= (uint)m_keyHeld.Length || key == KeyCode.None) return;
        if (down && !m_keyHeld[k]) m_keyPressedSince[k] = true;
        if (!down && m_keyHeld[k]) m_keyReleasedSince[k] = true;
        m_keyHeld[k] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) return;
        if (down && !m_mouseHeld[button]) m_mousePressedSince[button] = true;
        if (!down && m_mouseHeld[button]) m_mouseReleasedSince[button] = true;
        m_mouseHeld[button] = down;
    }

    public void SetMousePosition(Vector2 screenPixels) => MousePosition = screenPixels;
    public void AddText(string text) => m_textSince.Append(text);
    public void AddScroll(float notches) => m_scrollSince += notches;
    public void SetGamepad(GamepadState state) => m_pad = state;

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < m_keyHeld.Length; k++) SetKey((KeyCode)k, false);
        for (int b = 0; b < MouseButtons; b++) SetMouseButton(b, false);
        m_pad = default;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        for (int k = 0; k < m_keyHeld.Length; k++)
        {
            m_keyDown[k] = m_keyPressedSince[k];
            m_keyUp[k] = m_keyReleasedSince[k];
            m_keyPressedSince[k] = m_keyReleasedSince[k] = false;
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            m_mouseDown[b] = m_mousePressedSince[b];
            m_mouseUp[b] = m_mouseReleasedSince[b];
            m_mousePressedSince[b] = m_mouseReleasedSince[b] = false;
        }
        InputString = m_textSince.Length == 0 ? "" : m_textSince.ToString();
        m_textSince.Clear();
        MouseScrollDelta = m_scrollSince;
        m_scrollSince = 0;

        m_horizontal = Smooth(m_horizontal, RawHorizontal(), unscaledDelta);
        m_vertical = Smooth(m_vertical, RawVertical(), unscaledDelta);

        UpdateButton("Fire1", KeyHeldOrPressed(KeyCode.LeftControl) || MouseHeldOrPressed(0) || m_pad.RightTrigger > 0.5f || m_pad.RightShoulder);
        UpdateButton("Fire2", MouseHeldOrPressed(1) || KeyHeldOrPressed(KeyCode.F) || m_pad.LeftTrigger > 0.5f || m_pad.X);
        UpdateButton("Fire3", MouseHeldOrPressed(2) || KeyHeldOrPressed(KeyCode.G) || m_pad.LeftShoulder || m_pad.B);
        UpdateButton("Jump", KeyHeldOrPressed(KeyCode.Space) || m_pad.A);
        UpdateButton("Submit", KeyHeldOrPressed(KeyCode.Enter) || m_pad.A);
        UpdateButton("Cancel", KeyHeldOrPressed(KeyCode.Escape) || m_pad.Back || m_pad.Start);
    }

    private bool KeyHeldOrPressed(KeyCode k) => m_keyHeld[(int)k] || m_keyDown[(int)k];
    private bool MouseHeldOrPressed(int b) => m_mouseHeld[b] || m_mouseDown[b];

    private void UpdateButton(string name, bool heldNow)
    {
        m_buttons.TryGetValue(name, out var before);
        // A key pressed and released between frames is "down" this frame even though it is no longer held.
        bool down = heldNow && !before.Held;
        bool up = !heldNow && before.Held;
        m_buttons[name] = new ButtonState(heldNow, down, up);
    }

    private float RawHorizontal()
    {
        float v = 0;
        if (m_keyHeld[(int)KeyCode.D] || m_keyHeld[(int)KeyCode.RightArrow] || m_pad.DPadRight) v += 1;
        if (m_keyHeld[(int)KeyCode.A] || m_keyHeld[(int)KeyCode.LeftArrow] || m_pad.DPadLeft) v -= 1;
        if (v == 0 && MathF.Abs(m_pad.LeftStickX) > StickDeadZone) return m_pad.LeftStickX;
        return v;
    }

    private float RawVertical()
    {
        float v = 0;
        if (m_keyHeld[(int)KeyCode.W] || m_keyHeld[(int)KeyCode.UpArrow] || m_pad.DPadUp) v += 1;
        if (m_keyHeld[(int)KeyCode.S] || m_keyHeld[(int)KeyCode.DownArrow] || m_pad.DPadDown) v -= 1;
        if (v == 0 && MathF.Abs(m_pad.LeftStickY) > StickDeadZone) return m_pad.LeftStickY;
        return v;
    }

    private static float Smooth(float current, float target, float dt)
    {
        // Reversing direction snaps through zero, as players expect from a digital stick.
        if (target != 0 && current != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
        if (target == 0)
        {
            float step = AxisGravity * dt;
            return MathF.Abs(current) <= step ? 0 : current - MathF.Sign(current) * step;
        }
        float delta = target - current;
        float move = AxisSensitivity * dt;
        return MathF.Abs(delta) <= move ? target : current + MathF.Sign(delta) * move;
    }

    // Reading, by game code through the Input facade.

    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => m_horizontal,
        "Vertical" => m_vertical,
        _ => throw new ArgumentException($"Unknown input axis '{axis}'. Known axes: Horizontal, Vertical.", nameof(axis)),
    };

    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => throw new ArgumentException($"Unknown input axis '{axis}'. Known axes: Horizontal, Vertical.", nameof(axis)),
    };

    public bool GetButton(string button) => Button(button).Held;
    public bool GetButtonDown(string button) => Button(button).Down;
    public bool GetButtonUp(string button) => Button(button).Up;

    private ButtonState Button(string name) =>
        m_buttons.TryGetValue(name, out var state) ? state
        : name is "Fire1" or "Fire2" or "Fire3" or "Jump" or "Submit" or "Cancel" ? default
        : throw new ArgumentException($"Unknown input button '{name}'. Known buttons: Fire1, Fire2, Fire3, Jump, Submit, Cancel.", nameof(name));

    public bool GetKey(KeyCode key) => Valid(key) && (m_keyHeld[(int)key] || m_keyDown[(int)key]);
    public bool GetKeyDown(KeyCode key) => Valid(key) && m_keyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => Valid(key) && m_keyUp[(int)key];
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && (m_mouseHeld[button] || m_mouseDown[button]);
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && m_mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && m_mouseUp[button];

    private static bool Valid(KeyCode key) => key > KeyCode.None && key < KeyCode.Count;
}

/// <summary>The current world's input.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static float GetAxis(string axis) => State.GetAxis(axis);
    public static float GetAxisRaw(string axis) => State.GetAxisRaw(axis);
    public static bool GetButton(string button) => State.GetButton(button);
    public static bool GetButtonDown(string button) => State.GetButtonDown(button);
    public static bool GetButtonUp(string button) => State.GetButtonUp(button);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public static Vector2 MousePosition => State.MousePosition;
    public static float MouseScrollDelta => State.MouseScrollDelta;
    /// <summary>Characters typed since the last frame.</summary>
    public static string InputString => State.InputString;
}
