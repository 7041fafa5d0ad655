/*
 * Gathers log output in memory for tests to inspect: each logger created here appends to the one
 * queue its provider owns.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Tests.Support;

/// <summary>Keeps every log line written at any level.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Concurrent, so threads can log while a test enumerates the lines.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception's full text follows the message, so searches cover stack traces too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
