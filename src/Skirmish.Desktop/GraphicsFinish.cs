using System.Runtime.InteropServices;

namespace Skirmish.Desktop;

/// <summary>
/// Waits until the GPU has carried out every drawing command sent so far. Reading a picture back does not
/// wait by itself on every driver: the software renderer used offscreen and under Xvfb runs frames behind
/// and hands out a render target half drawn, with bands of what was there before.
/// </summary>
internal static class GraphicsFinish
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddressFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FinishFn();

    private static readonly Lazy<FinishFn?> s_Finish = new(Find);

    /// <summary>False when the GL entry point could not be found (the caller reads the picture as it is).</summary>
    public static bool Wait()
    {
        var finish = s_Finish.Value;
        finish?.Invoke();
        return finish is not null;
    }

    // Through the SDL library MonoGame already loads: it knows the GL library of the window's context.
    private static FinishFn? Find()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(GraphicsFinish).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "SDL_GL_GetProcAddress", out var lookup)) continue;
            var address = Marshal.GetDelegateForFunctionPointer<GetProcAddressFn>(lookup)("glFinish");
            return address == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<FinishFn>(address);
        }
        return null;
    }
}
