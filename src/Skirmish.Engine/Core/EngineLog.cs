/*
 * Declares the engine's log lines as extension methods on ILogger, whose bodies the logging source
 * generator writes from each attribute's level and template. A call checks that the level is
 * enabled, then passes its arguments on as named values. Placeholders are matched to parameters by
 * name, ignoring case, not by position, so a parameter and its placeholder must be renamed
 * together. An Exception parameter needs no placeholder: it goes to the logger as the entry's
 * exception, beside the text.
 */
using Microsoft.Extensions.Logging;

namespace Skirmish.Engine;

// The engine's log lines, generated once so a line below the log level costs no formatting or boxing.
internal static partial class EngineLog
{
    /// <summary>
    /// StartCoroutine and RunCoroutine on Component call this and then give up without throwing, so
    /// this warning is the only sign that the sequence did not run. The @ only lets a C# keyword
    /// serve as a parameter name; it still fills {Object}.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Component} on '{Object}' cannot start a step sequence while its object is inactive or removed")]
    public static partial void LogStartOnInactive(this ILogger logger, string component, string @object);

    /// <summary>
    /// The caller's text is a value, not the template, so braces in it are logged as they stand:
    /// "{x}" stays "{x}".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Message}")]
    public static partial void Message(this ILogger log, object? message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Message}")]
    public static partial void WarningMessage(this ILogger log, object? message);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Message}")]
    public static partial void ErrorMessage(this ILogger log, object? message);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Message}")]
    public static partial void Exception(this ILogger log, Exception error, string message);

    /// <summary>
    /// Both names may be null, so a failure with no component or object to name can still be
    /// logged.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Component {Component} on {Object} failed")]
    public static partial void ComponentFailed(this ILogger log, Exception error, string? component, string? @object);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Call} failed in {Component} on {Object}")]
    public static partial void CallFailed(this ILogger log, Exception error, string call, string component, string @object);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closing the builder of scene '{Scene}' failed")]
    public static partial void SceneBuilderCloseFailed(this ILogger log, Exception error, string scene);

    /// <summary>
    /// All three arguments are strings, so the compiler won't notice two swapped at a call; the
    /// order is key, stored, asked.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The device store key '{Key}' holds {Stored}, not {Asked}; it reads as the default")]
    public static partial void StoreKeyKind(this ILogger log, string key, string stored, string asked);

    /// <summary>
    /// At Debug level, a logger whose minimum is Information drops this line, exception included.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Could not save the device store {Path}")]
    public static partial void StoreSaveFailed(this ILogger log, Exception error, string? path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The device store {Path} could not be read ({Reason}); it was moved to {Moved} and a fresh store started")]
    public static partial void StoreMovedAside(this ILogger log, string path, string reason, string moved);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The device store {Path} holds {Problem} under key '{Key}'; the key reads as the default and the row is kept as it is")]
    public static partial void StoreBadRow(this ILogger log, string? path, string problem, string key);

    /// <summary>
    /// Carries only a total, while StoreBadRow names the key and problem of a single row.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The device store {Path} had {Count} rows it could not read, skipped in all")]
    public static partial void StoreBadRows(this ILogger log, string? path, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The device store was opened read-only because {Reason}: progress will not be saved")]
    public static partial void StoreReadOnly(this ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{What}; progress is kept in memory for this session only")]
    public static partial void StoreInMemory(this ILogger log, string what);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The damaged store's {File} could not be moved with it: {Reason}")]
    public static partial void StoreCompanionNotMoved(this ILogger log, string file, string reason);

    /// <summary>
    /// Takes the reason as text rather than an exception, so no stack trace reaches the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The last {Count} changes to the device store {Path} could not be saved: {Reason}")]
    public static partial void StoreChangesLost(this ILogger log, int count, string? path, string? reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Progress could not be saved ({Reason}); it is kept for this session and saved when a later save succeeds")]
    public static partial void ProgressNotSaved(this ILogger log, string? reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The profile lock {Path} could not be taken ({Reason}), so another copy of the game is not kept off this profile")]
    public static partial void ProfileLockNotTaken(this ILogger log, string path, string reason);
}
