namespace Skirmish.Engine;

/// <summary>Keyboard keys the game reads, independent of the window backend.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Plus, Comma, Period, Slash,
    Count,
}

/// <summary>One frame's reading of a gamepad; sticks in [-1, 1] with y up, triggers in [0, 1].</summary>
public readonly record struct GamepadState(
    bool Connected,
    float LeftStickX = 0, float LeftStickY = 0,
    float RightStickX = 0, float RightStickY = 0,
    float LeftTrigger = 0, float RightTrigger = 0,
    bool A = false, bool B = false, bool X = false, bool Y = false,
    bool LeftShoulder = false, bool RightShoulder = false,
    bool Start = false, bool Back = false,
    bool DPadLeft = false, bool DPadRight = false, bool DPadUp = false, bool DPadDown = false);
