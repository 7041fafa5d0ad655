using System.Diagnostics;
using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Debug lines for input the game drops (a hostile participant can send it at any rate): the first of a kind
/// in a 10 s window is written, the rest are counted and summarised when the next one of that kind comes after it.
/// </summary>
internal sealed class DropLog
{
    private const long WindowMs = 10_000;
    private readonly Dictionary<string, (long StartMs, int Suppressed)> _windows = new(StringComparer.Ordinal);

    public void Dropped(string kind, string line)
    {
        long now = Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
        if (_windows.TryGetValue(kind, out var w) && now - w.StartMs < WindowMs)
        {
            _windows[kind] = (w.StartMs, w.Suppressed + 1);
            return;
        }
        if (w.Suppressed > 0)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0:N0} more like this were dropped in the last {1} s.", w.Suppressed, (now - w.StartMs) / 1000));
        }
        _windows[kind] = (now, 0);
        Log.Debug(line);
    }
}
