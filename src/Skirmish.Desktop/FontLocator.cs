using System.Diagnostics;

namespace Skirmish.Desktop;

/// <summary>Finds the TrueType font the interface text is drawn with.</summary>
internal static class FontLocator
{
    /// <summary>
    /// The font file to use: the one given, else the system's sans font as fontconfig reports it,
    /// else a few well-known paths. Throws <see cref="FileNotFoundException"/> with advice when none is found.
    /// </summary>
    public static string Locate(string? requested)
    {
        if (requested is not null)
        {
            if (!File.Exists(requested))
                throw new FileNotFoundException($"font file '{requested}' given with --font does not exist", requested);
            return Path.GetFullPath(requested);
        }
        var fromFontconfig = AskFontconfig();
        if (fromFontconfig is not null) return fromFontconfig;
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        ];
        foreach (var path in known)
            if (File.Exists(path)) return path;
        throw new FileNotFoundException(
            "no font found for the game's text: install one (on Debian: apt-get install fonts-dejavu-core fontconfig) or pass --font PATH to a .ttf file");
    }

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
            return p.ExitCode == 0 && IsUsable(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }

    // FontStashSharp reads TrueType/OpenType outlines only, not bitmap or Type 1 fonts.
    private static bool IsUsable(string path) =>
        path.Length > 0 && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
         path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));
}
