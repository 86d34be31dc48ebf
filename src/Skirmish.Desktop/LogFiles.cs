using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Skirmish.Desktop;

/// <summary>Where the game's log and crash files go on each system.</summary>
internal static class LogFolder
{
    /// <summary>
    /// Linux: $XDG_STATE_HOME/skirmish/logs (default ~/.local/state/skirmish/logs); Windows: %LOCALAPPDATA%\Skirmish\logs;
    /// macOS: ~/Library/Logs/Skirmish.
    /// </summary>
    public static string For(HostPlatform platform, Func<string, string?> environment, string home, string localAppData) => platform switch
    {
        HostPlatform.Windows => Path.Join(localAppData, "Skirmish", "logs"),
        HostPlatform.MacOS => Path.Join(home, "Library", "Logs", "Skirmish"),
        // A relative XDG path is invalid and ignored, as the XDG rules ask.
        _ => environment("XDG_STATE_HOME") is { Length: > 0 } state && Path.IsPathRooted(state)
            ? Path.Join(state, "skirmish", "logs")
            : Path.Join(home, ".local", "state", "skirmish", "logs"),
    };

    public static string Current => For(FontLocator.CurrentPlatform, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
}

/// <summary>
/// The log of this run in its own file, a new file when it grows past <see cref="MaxBytes"/>; only the newest
/// <see cref="Keep"/> log files stay in the folder, so the logs never fill a disk.
/// </summary>
internal sealed class RollingLogFile : IDisposable
{
    public const string Prefix = "skirmish-";
    public const string CrashPrefix = "crash-";

    private readonly Lock m_Gate = new();
    private readonly string m_Folder;
    private readonly Func<DateTime> m_Clock;
    private StreamWriter? m_Writer;
    private long m_Written;
    private int m_Sequence;

    public RollingLogFile(string folder, int keep = 5, long maxBytes = 4 << 20, Func<DateTime>? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        m_Folder = folder;
        Keep = keep;
        MaxBytes = maxBytes;
        m_Clock = clock ?? (() => DateTime.UtcNow);
        Directory.CreateDirectory(folder);
        Open();
    }

    public int Keep { get; }
    public long MaxBytes { get; }
    public string Folder => m_Folder;

    /// <summary>The file being written now.</summary>
    public string CurrentPath { get; private set; } = "";

    public void WriteLine(string line)
    {
        lock (m_Gate)
        {
            if (m_Writer is null) return;
            var bytes = Encoding.UTF8.GetByteCount(line) + 1;
            // A line is never split; a file holds at least one, however long.
            if (m_Written > 0 && m_Written + bytes > MaxBytes)
            {
                m_Writer.Dispose();
                Open();
            }
            m_Writer!.Write(line);
            m_Writer.Write('\n');
            m_Written += bytes;
        }
    }

    /// <summary>
    /// Writes <paramref name="error"/> to a crash file of its own beside the logs (the newest few are kept) and
    /// returns its path, or null when it cannot be written.
    /// </summary>
    public static string? WriteCrash(string folder, Exception error, DateTime utcNow, int keep = 5)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Join(folder, $"{CrashPrefix}{Stamp(utcNow)}-{Environment.ProcessId}.txt");
            var text = new StringBuilder()
                .Append(CultureInfo.InvariantCulture, $"Skirmish {HostOptions.Version} stopped on an unexpected error at {utcNow:yyyy-MM-dd HH:mm:ss} UTC\n")
                .Append(CultureInfo.InvariantCulture, $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}\n\n")
                .Append(error.ToString()).Append('\n')
                .ToString();
            File.WriteAllText(path, text);
            Prune(folder, CrashPrefix, ".txt", keep);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        lock (m_Gate)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
    }

    private void Open()
    {
        // The time first makes name order the order of writing; the process id and a count keep two copies and quick rolls apart.
        CurrentPath = Path.Join(m_Folder, $"{Prefix}{Stamp(m_Clock())}-{Environment.ProcessId}-{m_Sequence++:D3}.log");
        m_Writer = new StreamWriter(new FileStream(CurrentPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        m_Written = 0;
        Prune(m_Folder, Prefix, ".log", Keep);
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    private static void Prune(string folder, string prefix, string extension, int keep)
    {
        var files = Directory.GetFiles(folder, prefix + "*" + extension);
        Array.Sort(files, StringComparer.Ordinal);
        for (var i = 0; i < files.Length - keep; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another copy may still be writing it; it goes on a later start.
            }
        }
    }
}

/// <summary>Sends every log line of the game to a <see cref="RollingLogFile"/>.</summary>
internal sealed class FileLoggerProvider(RollingLogFile file, LogLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new FileLogger(file, categoryName, minimum);

    public void Dispose() => file.Dispose();

    private sealed class FileLogger(RollingLogFile file, string category, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Short(logLevel)} {category}: {formatter(state, exception)}");
            if (exception is not null) line += "\n" + exception;
            file.WriteLine(line);
        }

        private static string Short(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
