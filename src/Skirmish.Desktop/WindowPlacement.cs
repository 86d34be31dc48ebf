using Skirmish.Engine.Storage;

namespace Skirmish.Desktop;

/// <summary>
/// Where the window was and how large, and whether it was full screen: kept in the profile's store so the
/// next run opens the same way. Position and size are of the windowed state, also while full screen, so
/// leaving full screen goes back to them.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>Smaller than this the menus no longer fit; a saved size below it is raised to it.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    private const string XKey = "window.x";
    private const string YKey = "window.y";
    private const string WidthKey = "window.width";
    private const string HeightKey = "window.height";
    private const string FullScreenKey = "window.fullScreen";

    /// <summary>No position of its own: the window system places the window.</summary>
    public const int Unplaced = int.MinValue;

    public static readonly WindowPlacement Default = new(Unplaced, Unplaced, DefaultWidth, DefaultHeight, false);

    public bool HasPosition => X != Unplaced && Y != Unplaced;

    /// <summary>What the store holds, or the default for a profile that never saved a window.</summary>
    public static WindowPlacement Load(DeviceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return Default with { FullScreen = store.GetInt(FullScreenKey) != 0 };
        return new WindowPlacement(
            store.GetInt(XKey, Unplaced), store.GetInt(YKey, Unplaced),
            store.GetInt(WidthKey, DefaultWidth), store.GetInt(HeightKey, DefaultHeight),
            store.GetInt(FullScreenKey) != 0);
    }

    public void Save(DeviceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (HasPosition)
        {
            store.SetInt(XKey, X);
            store.SetInt(YKey, Y);
        }
        else
        {
            store.DeleteKey(XKey);
            store.DeleteKey(YKey);
        }
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// Brings the placement inside <paramref name="display"/> (x, y, width, height): a size larger than the
    /// display shrinks to it, one below the minimum grows to it (as far as the display allows), and a window
    /// reaching past an edge (or wholly off the display) moves back inside it.
    /// </summary>
    public WindowPlacement FitInside((int X, int Y, int Width, int Height) display)
    {
        if (display.Width <= 0 || display.Height <= 0) return this;
        var w = Math.Min(Math.Max(Width, MinWidth), display.Width);
        var h = Math.Min(Math.Max(Height, MinHeight), display.Height);
        if (!HasPosition) return this with { Width = w, Height = h };
        var x = Math.Clamp(X, display.X, display.X + display.Width - w);
        var y = Math.Clamp(Y, display.Y, display.Y + display.Height - h);
        return new WindowPlacement(x, y, w, h, FullScreen);
    }
}
