/*
 * Turns host events into log lines through extension methods on ILogger, whose bodies the
 * LoggerMessage source generator writes at build time from each attribute. The generator matches
 * each placeholder in a template to a parameter by name, ignoring case, so the two must be renamed
 * together. The class holds no state, and callers decide when and how often a line appears.
 */
using Microsoft.Extensions.Logging;

namespace Skirmish.Desktop;

// The desktop host's log lines, generated once so a line below the log level costs no formatting or boxing.
internal static partial class DesktopLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Text font: {Font}")]
    public static partial void TextFont(this ILogger log, string font);

    /// <summary>
    /// The text goes in as a value and not as the template, so braces inside it are printed as they
    /// stand.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Message}")]
    public static partial void Failure(this ILogger log, string message);

    /// <summary>
    /// A null folder is accepted and printed as (null).
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Profile '{Profile}': {Folder}")]
    public static partial void ProfileOpened(this ILogger log, string profile, string? folder);

    [LoggerMessage(Level = LogLevel.Error, Message = "Profile '{Profile}': {Message}. Close the other copy or start this one with another --profile.")]
    public static partial void ProfileInUse(this ILogger log, string profile, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "Cannot open the profile folder for '{Profile}': {Message}")]
    public static partial void ProfileUnavailable(this ILogger log, string profile, string message);

    /// <summary>
    /// EmbeddedRoomServer calls this when EnsureRunning returns no server object, and its
    /// m_Announced flag keeps later calls from repeating the line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room server at {Address}")]
    public static partial void RoomServerFound(this ILogger log, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Started a room server on port {Port}")]
    public static partial void RoomServerStarted(this ILogger log, int port);

    /// <summary>
    /// Unlike the found line, this is written on each failed attempt; the message is the caught
    /// exception's, which TryEnsureRunning also returns as its problem text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "No room server answers at {Address} and none could be started: {Message}")]
    public static partial void NoRoomServer(this ILogger log, string address, string message);

    /// <summary>
    /// The scene names arrive as one string, so the caller joins them first.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "There is no scene '{Scene}'. Scenes: {Scenes}")]
    public static partial void NoSuchScene(this ILogger log, string scene, string scenes);

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not open a window: {Message}. Without a display, run under xvfb-run or use --offscreen.")]
    public static partial void NoWindow(this ILogger log, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No sound device could be opened ({Reason}); the game runs silent.")]
    public static partial void NoSoundDevice(this ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Too many sounds at once; some are skipped.")]
    public static partial void TooManySounds(this ILogger log);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The sound device failed ({Reason}); the game runs silent from now on.")]
    public static partial void SoundDeviceFailed(this ILogger log, string reason);

    /// <summary>
    /// The exception has no placeholder: it is handed to the logger as the entry's exception, and
    /// the sink decides how to show it. With null only the message remains.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The scene {Scene} cannot be loaded")]
    public static partial void SceneLoadFailed(this ILogger log, Exception? error, string scene);

    /// <summary>
    /// The caller builds this string before the call, so the level check here does not save that
    /// work.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Frame stats: {Stats}")]
    public static partial void FrameStats(this ILogger log, string stats);

    [LoggerMessage(Level = LogLevel.Information, Message = "Screenshot saved to {Path}")]
    public static partial void ScreenshotSaved(this ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not save the screenshot to {Path}: {Reason}")]
    public static partial void ScreenshotFailed(this ILogger log, string path, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Log file: {Path}")]
    public static partial void LogFileOpened(this ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No log file in {Folder}: {Reason}")]
    public static partial void NoLogFile(this ILogger log, string folder, string reason);

    /// <summary>
    /// The error travels beside the message as the entry's exception, so the text names only the
    /// crash file's path.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Critical, Message = "The game stopped on an unexpected error; crash file: {Path}")]
    public static partial void Crash(this ILogger log, Exception error, string path);
}
