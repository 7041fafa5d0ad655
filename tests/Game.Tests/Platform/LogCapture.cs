/*
 * Takes the place of the engine's static logger on construction and restores the one it found on
 * dispose, so nested captures have to be disposed in reverse order.
 */
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Platform;

/// <summary>Collects the engine log's lines while it is installed; puts the previous logger back on dispose.</summary>
internal sealed class LogCapture : ILogger, IDisposable
{
    private readonly ILogger _previous;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _previous = Cratefall.Engine.Log.Logger;
        Cratefall.Engine.Log.Logger = this;
    }

    public string[] At(LogLevel level)
    {
        lock (_lines)
        {
            // The array is built under the lock, so lines logged later, even from another thread,
            // do not change it.
            return _lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            // Exception details are kept only if the formatter puts them in the text.
            _lines.Add((logLevel, formatter(state, exception)));
        }
    }

    public void Dispose() => Cratefall.Engine.Log.Logger = _previous;
}
