using System.Runtime.InteropServices;

namespace Skirmish.Desktop;

/// <summary>
/// Tells the player why the game cannot go on in a system message box, through the SDL library MonoGame ships:
/// a window program started from a desktop has no terminal to read a log line in.
/// </summary>
internal static class ErrorBox
{
    private const uint SdlMessageBoxError = 0x10;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBoxFn(uint flags, IntPtr title, IntPtr message, IntPtr window);

    /// <summary>Shows the box and waits for the player to close it; false when there is no display or no SDL to show it with.</summary>
    public static bool TryShow(string title, string message)
    {
        if (Load() is not { } show) return false;
        IntPtr nativeTitle = Marshal.StringToCoTaskMemUTF8(title);
        IntPtr nativeMessage = Marshal.StringToCoTaskMemUTF8(message);
        try
        {
            // SDL allows this before it is initialised and answers -1 when no display can be reached.
            return show(SdlMessageBoxError, nativeTitle, nativeMessage, IntPtr.Zero) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(nativeTitle);
            Marshal.FreeCoTaskMem(nativeMessage);
        }
    }

    private static ShowSimpleMessageBoxFn? Load() =>
        SdlLibrary.TryExport("SDL_ShowSimpleMessageBox", out IntPtr show) ? Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBoxFn>(show) : null;
}

/// <summary>The SDL library MonoGame ships and loads, for the few calls MonoGame does not offer.</summary>
internal static class SdlLibrary
{
    public static bool TryExport(string function, out IntPtr address)
    {
        foreach (string name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib" })
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out IntPtr library)
                && NativeLibrary.TryGetExport(library, function, out address))
                return true;
        }
        address = IntPtr.Zero;
        return false;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriverFn();

    /// <summary>The video driver SDL chose ("x11", "wayland", "offscreen"…), or null before SDL has started its video.</summary>
    public static string? CurrentVideoDriver()
    {
        if (!TryExport("SDL_GetCurrentVideoDriver", out IntPtr function)) return null;
        var name = Marshal.GetDelegateForFunctionPointer<GetCurrentVideoDriverFn>(function)();
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }
}
