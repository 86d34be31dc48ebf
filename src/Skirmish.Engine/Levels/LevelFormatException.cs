namespace Skirmish.Engine.Levels;

/// <summary>A map that cannot be read or built; the message names the file and, where known, the layer or object.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, string? where, string problem, Exception? inner = null)
        : base(where is null ? $"{file}: {problem}" : $"{file}: {where}: {problem}", inner)
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    public LevelFormatException() : this("map", null, "invalid map") { }
    public LevelFormatException(string message) : this("map", null, message) { }
    public LevelFormatException(string message, Exception inner) : this("map", null, message, inner) { }

    public string File { get; }
    public string? Where { get; }
    public string Problem { get; }
}
