/*
 * Keeps each logged message as its level and finished text, so tests can search them by level. It
 * is its own factory: loggers of every category write to the one list.
 */
using Microsoft.Extensions.Logging;

namespace Skirmish.Engine.Tests.Storage;

/// <summary>A logger (and factory) that keeps what was logged, for asserting on warnings.</summary>
public sealed class TestLog : ILogger, ILoggerFactory
{
    public List<(LogLevel Level, string Text)> Messages { get; } = [];

    /// <summary>
    /// The query is lazy and runs again on each enumeration, so a kept result also shows later
    /// messages.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Messages.Where(m => m.Level == level).Select(m => m.Text);

    public string Joined(LogLevel level) => string.Join(" | ", At(level));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (Messages) Messages.Add((logLevel, formatter(state, exception)));
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }
}
