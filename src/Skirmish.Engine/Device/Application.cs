using System.Diagnostics;
using System.Globalization;

namespace Skirmish.Engine;

/// <summary>Facts about the running application and the device it runs on.</summary>
public sealed class ApplicationState(string identifier)
{
    public string Identifier { get; } = identifier;
    public bool IsPaused { get; internal set; }
    public bool HasFocus { get; internal set; } = true;
    /// <summary>Raised when the window is minimised or loses focus (true) and when it comes back (false).</summary>
    public event Action<bool>? Paused;
    /// <summary>Where <see cref="Application.OpenUrl"/> sends a link; the desktop host opens the browser, tests record.</summary>
    public Func<Uri, bool> UrlOpener { get; set; } = SystemBrowser.Open;
    /// <summary>The game asked to end (<see cref="Application.Quit"/>); the host closes after the frame.</summary>
    public bool QuitRequested { get; internal set; }

    internal void RaisePaused(bool paused) => Paused?.Invoke(paused);
}

public static class Application
{
    public static string Identifier => World.Current.Application.Identifier;
    public static bool IsPaused => World.Current.Application.IsPaused;

    public static int TargetFrameRate
    {
        get => World.Current.Time.TargetFrameRate;
        set => World.Current.Time.TargetFrameRate = value;
    }

    /// <summary>Asks the host to end the game once the current frame is done.</summary>
    public static void Quit() => World.Current.Application.QuitRequested = true;

    /// <summary>The player's language as an English name ("English", "German", ...), from the system culture.</summary>
    public static string SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    internal static string LanguageOf(CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral == CultureInfo.InvariantCulture || string.IsNullOrEmpty(neutral.EnglishName)) return "English";
        var name = neutral.EnglishName;
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }

    /// <summary>
    /// Opens a link in the player's browser. Only absolute http, https and store links are opened,
    /// and the link is passed as one argument with no shell, so it can never run a command.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !SystemBrowser.IsAllowed(uri))
        {
            MyDebug.LogWarning($"Refused to open '{url}': only http, https and market links are opened.");
            return false;
        }
        return World.Current.Application.UrlOpener(uri);
    }
}

internal static class SystemBrowser
{
    public static bool IsAllowed(Uri uri) => uri.Scheme is "http" or "https" or "market";

    public static bool Open(Uri uri)
    {
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            MyDebug.LogWarning($"Could not open a browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
