namespace Skirmish.Engine;

/// <summary>The size of the window's drawing area, in pixels; the host keeps it current.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>Asks the device not to dim while playing; desktops never dim a focused game window, so hosts may ignore it.</summary>
    public bool KeepAwake { get; set; }
    /// <summary>The host can hide the system's mouse pointer (the desktop window can; headless hosts cannot).</summary>
    public bool CanHideCursor { get; set; }
    /// <summary>The game draws a pointer of its own (a crosshair) and asks for the system's to be hidden; honoured only where <see cref="CanHideCursor"/>.</summary>
    public bool HideCursor { get; set; }
}

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static bool KeepAwake
    {
        get => World.Current.Screen.KeepAwake;
        set => World.Current.Screen.KeepAwake = value;
    }
}
