using System.Runtime.InteropServices;

namespace Skirmish.Desktop;

/// <summary>
/// Sets process environment variables where native libraries (SDL, Mesa) can see them:
/// on Unix, .NET's own setter only changes its managed copy.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try
        {
            _ = setenv(name, value, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's setenv the managed copy is all we can offer.
        }
    }

    // libc takes UTF-8 strings; the marshalling is generated at build time.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int setenv(string name, string value, int overwrite);
}
