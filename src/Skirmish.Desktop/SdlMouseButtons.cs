using System.Runtime.InteropServices;

namespace Skirmish.Desktop;

/// <summary>
/// Hears every mouse button press as SDL queues it, through an event watch on the SDL library MonoGame
/// ships: MonoGame itself only offers the buttons' state at the moment it is asked.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint SdlMouseButtonDown = 0x401;
    // SDL_MouseButtonEvent: type, timestamp, windowID and which (four 32-bit fields), then the button.
    private const int ButtonOffset = 16;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilterFn(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchFn(IntPtr filter, IntPtr userData);

    private readonly Action<int> m_Pressed;
    // Kept here for as long as SDL may call it.
    private readonly EventFilterFn m_Filter;
    private readonly IntPtr m_FilterPointer;
    private readonly EventWatchFn m_Remove;
    private bool m_Disposed;

    private SdlMouseButtons(Action<int> pressed, EventWatchFn add, EventWatchFn remove)
    {
        m_Pressed = pressed;
        m_Remove = remove;
        m_Filter = OnEvent;
        m_FilterPointer = Marshal.GetFunctionPointerForDelegate(m_Filter);
        add(m_FilterPointer, IntPtr.Zero);
    }

    /// <summary>
    /// Calls <paramref name="pressed"/> with the world's button number (0 left, 1 right, 2 middle) for every
    /// press; null when SDL is not there to watch, and then the buttons are only polled.
    /// </summary>
    public static SdlMouseButtons? TryWatch(Action<int> pressed)
    {
        if (!SdlLibrary.TryExport("SDL_AddEventWatch", out IntPtr add) || !SdlLibrary.TryExport("SDL_DelEventWatch", out IntPtr remove))
            return null;
        return new SdlMouseButtons(pressed,
            Marshal.GetDelegateForFunctionPointer<EventWatchFn>(add), Marshal.GetDelegateForFunctionPointer<EventWatchFn>(remove));
    }

    /// <summary>The world's button for an SDL one: SDL counts 1 left, 2 middle, 3 right; -1 for the others.</summary>
    public static int WorldButton(byte sdlButton) => sdlButton switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => -1,
    };

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) == SdlMouseButtonDown && WorldButton(Marshal.ReadByte(sdlEvent, ButtonOffset)) is >= 0 and var button)
            m_Pressed(button);
        // A watch only looks: what it answers is not read.
        return 1;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Remove(m_FilterPointer, IntPtr.Zero);
    }
}
