namespace Skirmish.Engine;

/// <summary>Text resources of the game's content folder, by path without extension ("Texts/en").</summary>
public static class Resources
{
    private static readonly string[] s_Extensions = [".txt", ".json", ""];

    public static string? LoadText(string path) => LoadText(World.Current.Options.ContentRoot ?? DefaultContentRoot, path);

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Reads a text under <paramref name="root"/>; a path that leaves the folder is refused.</summary>
    public static string? LoadText(string root, string path) => FindFile(root, path) is { } full ? File.ReadAllText(full) : null;

    /// <summary>The full path of the resource file under <paramref name="root"/>, or null when there is none or the path leaves the folder.</summary>
    public static string? FindFile(string root, string path) => Find(root, path, File.Exists);

    /// <summary>The full path of a folder standing where the resource would be, or null.</summary>
    public static string? FindFolder(string root, string path) => Find(root, path, Directory.Exists);

    private static string? Find(string root, string path, Func<string, bool> exists)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var fullRoot = Path.GetFullPath(root);
        foreach (var ext in s_Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(fullRoot, path + ext));
            if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                MyDebug.LogWarning($"Refused to read resource '{path}': it is outside the content folder.");
                return null;
            }
            if (exists(full)) return full;
        }
        return null;
    }
}
