using System.Diagnostics;

namespace Skirmish.Desktop;

/// <summary>The desktop systems the game knows the font folders of.</summary>
internal enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Finds the TrueType font the interface text is drawn with.</summary>
internal static class FontLocator
{
    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Linux;

    /// <summary>
    /// The font file to use: the one given, else the system's sans font as fontconfig reports it,
    /// else the usual font files of this system. Throws <see cref="FileNotFoundException"/> with advice when none is found.
    /// </summary>
    public static string Locate(string? requested) =>
        Locate(requested, CurrentPlatform, Environment.GetEnvironmentVariable, File.Exists, AskFontconfig);

    /// <summary>The lookup itself, over a file system and environment the caller provides.</summary>
    public static string Locate(string? requested, HostPlatform platform, Func<string, string?> environment,
        Func<string, bool> fileExists, Func<string?> askFontconfig)
    {
        if (requested is not null)
        {
            if (!fileExists(requested))
                throw new FileNotFoundException($"font file '{requested}' given with --font does not exist", requested);
            return Path.GetFullPath(requested);
        }
        // Windows has no fontconfig; elsewhere it knows the user's choice better than any fixed list.
        if (platform != HostPlatform.Windows && askFontconfig() is { } chosen && IsOutlineFont(chosen) && fileExists(chosen))
            return chosen;
        foreach (var path in KnownFonts(platform, environment))
            if (fileExists(path)) return path;
        throw new FileNotFoundException(Advice(platform));
    }

    /// <summary>The font files tried when fontconfig has no answer, best first.</summary>
    public static IEnumerable<string> KnownFonts(HostPlatform platform, Func<string, string?> environment)
    {
        switch (platform)
        {
            case HostPlatform.Windows:
                var windows = environment("WINDIR") is { Length: > 0 } w ? w : environment("SystemRoot") is { Length: > 0 } r ? r : @"C:\Windows";
                foreach (var name in (string[])["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf", "calibri.ttf"])
                    yield return Path.Join(windows, "Fonts", name);
                break;
            case HostPlatform.MacOS:
                // Arial and Helvetica cover the interface's letters; the system UI font last, as its file name moves between releases.
                yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
                yield return "/Library/Fonts/Arial.ttf";
                yield return "/System/Library/Fonts/Helvetica.ttc";
                yield return "/System/Library/Fonts/HelveticaNeue.ttc";
                yield return "/System/Library/Fonts/SFNS.ttf";
                yield return "/System/Library/Fonts/Geneva.ttf";
                break;
            default:
                yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
                yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
                yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
                yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
                yield return "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf";
                yield return "/usr/share/fonts/noto/NotoSans-Regular.ttf";
                yield return "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
                break;
        }
    }

    private static string Advice(HostPlatform platform) => platform switch
    {
        HostPlatform.Windows => "no font found for the game's text in the Windows font folder: pass --font PATH to a .ttf file",
        HostPlatform.MacOS => "no font found for the game's text in /System/Library/Fonts or /Library/Fonts: pass --font PATH to a .ttf file",
        _ => "no font found for the game's text: install one (on Debian: apt-get install fonts-dejavu-core fontconfig) or pass --font PATH to a .ttf file",
    };

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }

    /// <summary>
    /// Whether <paramref name="data"/> starts as a TrueType or OpenType font or collection does: the text renderer
    /// fails deep inside the first frame on anything else, so a wrong file is caught while it can still be named.
    /// </summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("OTTO"u8) ||
                              data[..4].SequenceEqual("true"u8) || data[..4].SequenceEqual("ttcf"u8));

    /// <summary>The font file's bytes; <see cref="InvalidDataException"/> when it holds no font.</summary>
    public static byte[] Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!LooksLikeFont(data))
            throw new InvalidDataException($"'{path}' is not a TrueType or OpenType font: pass --font PATH to a .ttf or .otf file");
        return data;
    }

    // FontStashSharp reads TrueType/OpenType outlines only, not bitmap or Type 1 fonts.
    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);
}
