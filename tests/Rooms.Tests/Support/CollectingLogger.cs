/*
 * Captures log calls in a concurrent queue as a level and rendered text, so server threads may log
 * while a test reads; Count and Errors scan that queue anew on each use.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>Keeps the server's log lines so tests can check what was logged, and how often.</summary>
internal sealed class CollectingLogger : ILogger
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The exception's full text follows the message, so Count can also match on an exception's
        // type name.
        Lines.Enqueue((logLevel, formatter(state, exception) + (exception != null ? " " + exception : "")));
    }

    public int Count(LogLevel level, string contains) => Lines.Count(l => l.Level == level && l.Text.Contains(contains, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);
}
