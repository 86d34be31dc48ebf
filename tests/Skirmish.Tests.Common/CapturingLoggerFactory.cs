/*
 * Collects log output in one list: each logger made, whatever its category, appends to its
 * factory's Messages. All levels are accepted, and the text is formatted at once, so later changes
 * to the logged state do not alter it.
 */
using Microsoft.Extensions.Logging;

namespace Skirmish.Tests.Common;

/// <summary>Keeps every message logged through it, to check what a world warned about.</summary>
public sealed class CapturingLoggerFactory : ILoggerFactory
{
    public List<(LogLevel Level, string Text)> Messages { get; } = new();

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Loggers on several threads share this list; code that reads it while logging goes on
            // needs the same lock.
            lock (owner.Messages)
            {
                owner.Messages.Add((logLevel, formatter(state, exception)));
            }
        }
    }
}
