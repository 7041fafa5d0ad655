/*
 * Installs itself as the engine's logger on construction and puts the earlier one back on Dispose,
 * so nested captures must be disposed in reverse order. Lines are kept here and not passed on to
 * the earlier logger.
 */
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Services;

/// <summary>Takes over the engine log while a test runs and keeps every line with its level.</summary>
internal sealed class LogCapture : ILogger, IDisposable
{
    private readonly ILogger _previous;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _previous = Engine.Log.Logger;
        Engine.Log.Logger = this;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy made under the lock, so a test can enumerate it while other threads go on
        // logging.
        get { lock (_lines) { return _lines.ToList(); } }
    }

    public bool Has(LogLevel level, string part) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            _lines.Add((logLevel, formatter(state, exception)));
        }
    }

    public void Dispose() => Engine.Log.Logger = _previous;
}
