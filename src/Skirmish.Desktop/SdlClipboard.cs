using System.Runtime.InteropServices;
using Skirmish.Engine.Ui;

namespace Skirmish.Desktop;

/// <summary>The system clipboard through the SDL library MonoGame already loads; an in-game one when SDL is not found.</summary>
internal sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetTextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetTextFn(IntPtr text);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr memory);

    private readonly GetTextFn? m_get;
    private readonly SetTextFn? m_set;
    private readonly FreeFn? m_free;
    private readonly MemoryClipboard m_fallback = new();

    public SdlClipboard()
    {
        foreach (string name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib" })
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out IntPtr library)
                && NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out IntPtr get)
                && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out IntPtr set)
                && NativeLibrary.TryGetExport(library, "SDL_free", out IntPtr free))
            {
                m_get = Marshal.GetDelegateForFunctionPointer<GetTextFn>(get);
                m_set = Marshal.GetDelegateForFunctionPointer<SetTextFn>(set);
                m_free = Marshal.GetDelegateForFunctionPointer<FreeFn>(free);
                return;
            }
        }
    }

    public string? GetText()
    {
        if (m_get is null || m_free is null)
        {
            return m_fallback.GetText();
        }
        IntPtr text = m_get();
        if (text == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            m_free(text);
        }
    }

    public void SetText(string text)
    {
        if (m_set is null)
        {
            m_fallback.SetText(text);
            return;
        }
        IntPtr native = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            m_set(native);
        }
        finally
        {
            Marshal.FreeCoTaskMem(native);
        }
    }
}
