/*
 * Swaps itself in as the engine's process-wide logger on construction and records each message,
 * already formatted, until Dispose restores the logger it found. Nested captures must therefore be
 * disposed in reverse order.
 */
using Microsoft.Extensions.Logging;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Collects the engine log's lines while it lives, then puts the previous logger back.</summary>
internal sealed class LogCapture : ILogger, IDisposable
{
    private readonly ILogger _previous;
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture()
    {
        _previous = Engine.Log.Logger;
        Engine.Log.Logger = this;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy made under the lock, so a caller can enumerate it while other threads go
        // on logging.
        get { lock (_gate) { return _lines.ToList(); } }
    }

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_gate) { _lines.Add((logLevel, formatter(state, exception))); }
    }

    public void Dispose() => Engine.Log.Logger = _previous;
}
