using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Skirmish.Engine;

/// <summary>The game's one way to log and to draw debug lines, over the current world's logger.</summary>
public static class MyDebug
{
    /// <summary>Debug lines of the current frames, for a renderer that shows them.</summary>
    public readonly record struct DebugLine(Vector3 From, Vector3 To, double Until);

    private static readonly WorldLocal<List<DebugLine>> s_Lines = new(() => []);

    public static IReadOnlyList<DebugLine> Lines => s_Lines.Value;

    public static void Log(object? message) => Logger?.Message(message);
    public static void LogWarning(object? message) => Logger?.WarningMessage(message);
    public static void LogError(object? message) => Logger?.ErrorMessage(message);
    public static void LogException(Exception error) => Logger?.Exception(error, error.Message);

    public static void DrawLine(Vector3 from, Vector3 to, float durationSeconds = 0) => AddLine(from, to, durationSeconds);
    public static void DrawRay(Vector3 from, Vector3 direction, float durationSeconds = 0) => AddLine(from, from + direction, durationSeconds);

    private static void AddLine(Vector3 from, Vector3 to, float duration)
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        var lines = s_Lines.Value;
        double now = world.Time.Elapsed;
        lines.RemoveAll(l => l.Until < now);
        // A renderer that is not drawing them must not let them pile up.
        if (lines.Count < 1024) lines.Add(new DebugLine(from, to, now + duration));
    }

    private static ILogger? Logger => World.CurrentOrNull?.Logger;
}
