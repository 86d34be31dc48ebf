/*
 * Turns raw device events into per-frame input for one world. The Set and Add methods update live
 * state at once and latch key and mouse button changes, while text and scroll pile up until the
 * next frame. BeginFrame then moves the latches into that frame's down and up flags, smooths the
 * two axes and works out the named buttons, in that order because the buttons read the fresh down
 * flags. Queries mix that snapshot with live held state, and the static Input class forwards them
 * to whichever world is current.
 */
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
    /// <summary>
    /// Tested on each stick axis separately and not rescaled: a reading of 0.19 counts as 0, while
    /// 0.20 passes through as 0.20.
    /// </summary>
    private const float StickDeadZone = 0.19f;

    /// <summary>
    /// Live state, changed as soon as an event is fed. The two Since arrays latch changes until
    /// BeginFrame, and the Down and Up arrays hold the latches it took for the current frame. The
    /// mouse arrays work the same way.
    /// </summary>
    private readonly bool[] m_KeyHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] m_KeyPressedSince = new bool[(int)KeyCode.Count];
    private readonly bool[] m_KeyReleasedSince = new bool[(int)KeyCode.Count];
    private readonly bool[] m_KeyDown = new bool[(int)KeyCode.Count];
    private readonly bool[] m_KeyUp = new bool[(int)KeyCode.Count];
    private readonly bool[] m_MouseHeld = new bool[MouseButtons];
    private readonly bool[] m_MousePressedSince = new bool[MouseButtons];
    private readonly bool[] m_MouseReleasedSince = new bool[MouseButtons];
    private readonly bool[] m_MouseDown = new bool[MouseButtons];
    private readonly bool[] m_MouseUp = new bool[MouseButtons];
    private readonly StringBuilder m_TextSince = new();
    /// <summary>
    /// Filled by BeginFrame alone; each entry also carries the held state that the next frame
    /// compares against. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, ButtonState> m_Buttons = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced whole and never latched, so a pad button pressed and released between two frames is
    /// missed, unlike a key.
    /// </summary>
    private GamepadState m_Pad;
    private float m_ScrollSince;
    private float m_Horizontal, m_Vertical;

    public Vector2 MousePosition { get; private set; }

    /// <summary>A pointer has been fed (the host's mouse, or a test's); until then nothing points at anything.</summary>
    public bool HasPointer { get; private set; }
    public float MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public GamepadState Gamepad => m_Pad;

    private readonly record struct ButtonState(bool Held, bool Down, bool Up);

    // Feeding, by the host or by tests.

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        // The unsigned cast turns a negative value into a huge one, so a single comparison rejects
        // both ends of the range.
        if ((uint)k >= (uint)m_KeyHeld.Length || key == KeyCode.None) return;
        // Only a change of state is latched, so repeated down events for a held key add no new
        // press. Both latches can be set in the same frame.
        if (down && !m_KeyHeld[k]) m_KeyPressedSince[k] = true;
        if (!down && m_KeyHeld[k]) m_KeyReleasedSince[k] = true;
        m_KeyHeld[k] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) return;
        // A press points somewhere; letting go of everything (focus lost) does not.
        HasPointer |= down;
        if (down && !m_MouseHeld[button]) m_MousePressedSince[button] = true;
        if (!down && m_MouseHeld[button]) m_MouseReleasedSince[button] = true;
        m_MouseHeld[button] = down;
    }

    public void SetMousePosition(Vector2 screenPixels)
    {
        MousePosition = screenPixels;
        HasPointer = true;
    }

    public void AddText(string text) => m_TextSince.Append(text);

    /// <summary>
    /// Notches add up between frames: 1, 1 and -1 reach the game as a single delta of 1.
    /// </summary>
    public void AddScroll(float notches)
    {
        m_ScrollSince += notches;
        HasPointer = true;
    }

    public void SetGamepad(GamepadState state) => m_Pad = state;

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        // Going through SetKey latches a release for each held key, so the game sees key-up next
        // frame. Presses already latched, pending text and scroll stay.
        for (int k = 0; k < m_KeyHeld.Length; k++) SetKey((KeyCode)k, false);
        for (int b = 0; b < MouseButtons; b++) SetMouseButton(b, false);
        m_Pad = default;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        for (int k = 0; k < m_KeyHeld.Length; k++)
        {
            m_KeyDown[k] = m_KeyPressedSince[k];
            m_KeyUp[k] = m_KeyReleasedSince[k];
            m_KeyPressedSince[k] = m_KeyReleasedSince[k] = false;
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            m_MouseDown[b] = m_MousePressedSince[b];
            m_MouseUp[b] = m_MouseReleasedSince[b];
            m_MousePressedSince[b] = m_MouseReleasedSince[b] = false;
        }
        InputString = m_TextSince.Length == 0 ? "" : m_TextSince.ToString();
        m_TextSince.Clear();
        MouseScrollDelta = m_ScrollSince;
        m_ScrollSince = 0;

        // The raw axes read held keys only, so a key tapped between two frames does not move an
        // axis, though it still counts as a press.
        m_Horizontal = Smooth(m_Horizontal, RawHorizontal(), unscaledDelta);
        m_Vertical = Smooth(m_Vertical, RawVertical(), unscaledDelta);

        UpdateButton("Fire1", KeyHeldOrPressed(KeyCode.LeftControl) || MouseHeldOrPressed(0) || m_Pad.RightTrigger > 0.5f || m_Pad.RightShoulder);
        UpdateButton("Fire2", MouseHeldOrPressed(1) || KeyHeldOrPressed(KeyCode.F) || m_Pad.LeftTrigger > 0.5f || m_Pad.X);
        UpdateButton("Fire3", MouseHeldOrPressed(2) || KeyHeldOrPressed(KeyCode.G) || m_Pad.LeftShoulder || m_Pad.B);
        UpdateButton("Jump", KeyHeldOrPressed(KeyCode.Space) || m_Pad.A);
        UpdateButton("Submit", KeyHeldOrPressed(KeyCode.Enter) || m_Pad.A);
        UpdateButton("Cancel", KeyHeldOrPressed(KeyCode.Escape) || m_Pad.Back || m_Pad.Start);
    }

    /// <summary>
    /// The down flag keeps a tap that is already over counting as held for one frame, which is what
    /// lets a named button see it.
    /// </summary>
    private bool KeyHeldOrPressed(KeyCode k) => m_KeyHeld[(int)k] || m_KeyDown[(int)k];
    private bool MouseHeldOrPressed(int b) => m_MouseHeld[b] || m_MouseDown[b];

    /// <summary>
    /// Edges come from comparing with the previous frame. A tap between frames gives Down in this
    /// frame and Up in the next, whereas the key itself reports both at once. Pressing a second
    /// source while another holds the button gives no new Down.
    /// </summary>
    private void UpdateButton(string name, bool heldNow)
    {
        m_Buttons.TryGetValue(name, out var before);
        // A key pressed and released between frames is "down" this frame even though it is no longer held.
        bool down = heldNow && !before.Held;
        bool up = !heldNow && before.Held;
        m_Buttons[name] = new ButtonState(heldNow, down, up);
    }

    private float RawHorizontal()
    {
        float v = 0;
        if (m_KeyHeld[(int)KeyCode.D] || m_KeyHeld[(int)KeyCode.RightArrow] || m_Pad.DPadRight) v += 1;
        if (m_KeyHeld[(int)KeyCode.A] || m_KeyHeld[(int)KeyCode.LeftArrow] || m_Pad.DPadLeft) v -= 1;
        // Opposite directions cancel to 0, and the stick is then consulted just as if no key were
        // held.
        if (v == 0 && MathF.Abs(m_Pad.LeftStickX) > StickDeadZone) return m_Pad.LeftStickX;
        return v;
    }

    private float RawVertical()
    {
        float v = 0;
        if (m_KeyHeld[(int)KeyCode.W] || m_KeyHeld[(int)KeyCode.UpArrow] || m_Pad.DPadUp) v += 1;
        if (m_KeyHeld[(int)KeyCode.S] || m_KeyHeld[(int)KeyCode.DownArrow] || m_Pad.DPadDown) v -= 1;
        if (v == 0 && MathF.Abs(m_Pad.LeftStickY) > StickDeadZone) return m_Pad.LeftStickY;
        return v;
    }

    /// <summary>
    /// Moves at a fixed rate and stops exactly on the target. With dt 0.1 the step is 0.3, so 0
    /// heads for 1 through 0.3, 0.6 and 0.9. From 0.6 with target -1, the value resets to 0 and
    /// ends at -0.3.
    /// </summary>
    private static float Smooth(float current, float target, float dt)
    {
        // Reversing direction snaps through zero, as players expect from a digital stick.
        if (target != 0 && current != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
        if (target == 0)
        {
            float step = AxisGravity * dt;
            // Within one step of rest it lands on exactly 0; subtracting the full step would
            // overshoot and make the axis jitter around zero.
            return MathF.Abs(current) <= step ? 0 : current - MathF.Sign(current) * step;
        }
        float delta = target - current;
        float move = AxisSensitivity * dt;
        return MathF.Abs(delta) <= move ? target : current + MathF.Sign(delta) * move;
    }

    // Reading, by game code through the Input facade.

    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => m_Horizontal,
        "Vertical" => m_Vertical,
        _ => throw new ArgumentException($"Unknown input axis '{axis}'. Known axes: Horizontal, Vertical.", nameof(axis)),
    };

    /// <summary>
    /// Computed from live state at the call, without smoothing, so it can change within a frame if
    /// input is fed meanwhile.
    /// </summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => throw new ArgumentException($"Unknown input axis '{axis}'. Known axes: Horizontal, Vertical.", nameof(axis)),
    };

    public bool GetButton(string button) => Button(button).Held;
    public bool GetButtonDown(string button) => Button(button).Down;
    public bool GetButtonUp(string button) => Button(button).Up;

    /// <summary>
    /// A known name asked for before the first BeginFrame reads as not held; any other name throws,
    /// so a misspelling shows up at once.
    /// </summary>
    private ButtonState Button(string name) =>
        m_Buttons.TryGetValue(name, out var state) ? state
        : name is "Fire1" or "Fire2" or "Fire3" or "Jump" or "Submit" or "Cancel" ? default
        : throw new ArgumentException($"Unknown input button '{name}'. Known buttons: Fire1, Fire2, Fire3, Jump, Submit, Cancel.", nameof(name));

    /// <summary>
    /// True for one frame even if the key was released before the frame began, so GetKeyDown never
    /// reports a press that GetKey denies.
    /// </summary>
    public bool GetKey(KeyCode key) => Valid(key) && (m_KeyHeld[(int)key] || m_KeyDown[(int)key]);
    public bool GetKeyDown(KeyCode key) => Valid(key) && m_KeyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => Valid(key) && m_KeyUp[(int)key];
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && (m_MouseHeld[button] || m_MouseDown[button]);
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && m_MouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && m_MouseUp[button];

    /// <summary>
    /// Excludes None and the Count marker, keeping the array index in range; other values read as
    /// not pressed instead of throwing.
    /// </summary>
    private static bool Valid(KeyCode key) => key > KeyCode.None && key < KeyCode.Count;
}

/// <summary>The current world's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each call, so the answer follows a change of current world.
    /// </summary>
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
