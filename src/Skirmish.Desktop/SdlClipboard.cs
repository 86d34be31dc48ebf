/*
 * Reads and writes clipboard text through three native SDL functions looked up by name when the
 * object is built. The constructor sets the three delegates together, once one library has yielded
 * every export, or leaves them all null. GetText and SetText test for null on each call and turn
 * to an in-memory clipboard instead. Each method frees its native text with the allocator that
 * made it.
 */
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

    private readonly GetTextFn? m_Get;
    private readonly SetTextFn? m_Set;
    private readonly FreeFn? m_Free;
    private readonly MemoryClipboard m_Fallback = new();

    public SdlClipboard()
    {
        // Names for several platforms are tried in order; a library that loads but lacks one of
        // the three exports is passed over for the next name.
        foreach (string name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib" })
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out IntPtr library)
                && NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out IntPtr get)
                && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out IntPtr set)
                && NativeLibrary.TryGetExport(library, "SDL_free", out IntPtr free))
            {
                m_Get = Marshal.GetDelegateForFunctionPointer<GetTextFn>(get);
                m_Set = Marshal.GetDelegateForFunctionPointer<SetTextFn>(set);
                m_Free = Marshal.GetDelegateForFunctionPointer<FreeFn>(free);
                return;
            }
        }
    }

    public string? GetText()
    {
        if (m_Get is null || m_Free is null)
        {
            return m_Fallback.GetText();
        }
        IntPtr text = m_Get();
        if (text == IntPtr.Zero)
        {
            return null;
        }
        // SDL allocated this text, so SDL_free must release it, even if the conversion to a
        // managed string throws.
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            m_Free(text);
        }
    }

    public void SetText(string text)
    {
        if (m_Set is null)
        {
            m_Fallback.SetText(text);
            return;
        }
        // SDL keeps its own copy of the text, so this UTF-8 buffer can be freed as soon as the
        // call returns.
        IntPtr native = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            m_Set(native);
        }
        finally
        {
            Marshal.FreeCoTaskMem(native);
        }
    }
}
