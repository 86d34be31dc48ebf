using System.Text.RegularExpressions;

namespace Skirmish.Engine.Storage;

/// <summary>Where a profile keeps its device store and screenshots, under the user's data folder.</summary>
public static partial class ProfilePaths
{
    public const string DefaultProfile = "default";

    /// <summary>SKIRMISH_DATA_HOME, else the XDG data home, else the platform's local application data.</summary>
    public static string DataRoot
    {
        get
        {
            var overridden = Environment.GetEnvironmentVariable("SKIRMISH_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skirmish");
            if (OperatingSystem.IsLinux())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "skirmish");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Skirmish");
        }
    }

    public static bool IsValidProfileName(string? name) => name != null && ProfileName().IsMatch(name);

    /// <summary>The profile's folder, created if needed. Names are plain words so they can never point elsewhere.</summary>
    public static string ForProfile(string profile, string? dataRoot = null)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"Profile name '{profile}' is not allowed: use 1 to 32 letters, digits, '-' or '_'.", nameof(profile));
        var folder = Path.Combine(dataRoot ?? DataRoot, "profiles", profile);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string StoreFile(string profile, string? dataRoot = null) => Path.Combine(ForProfile(profile, dataRoot), "store.db");

    public static string ScreenshotFolder(string profile, string? dataRoot = null)
    {
        var folder = Path.Combine(ForProfile(profile, dataRoot), "screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();
}
