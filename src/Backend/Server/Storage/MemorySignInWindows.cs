namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Sign-in windows in this process's memory, for a store that only one server process serves (the
/// SQLite file). Ended windows are swept out as the table grows, so it holds about as many entries
/// as addresses that signed up within one window.
/// </summary>
public sealed class MemorySignInWindows : ISignInWindows
{
    private const int MinSweepAt = 1024;

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (long StartedAt, int Count)> _windows = new(StringComparer.Ordinal);
    private int _sweepAt = MinSweepAt;

    public MemorySignInWindows(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
    }

    public ValueTask<SignInAdmission> TryAdmitAsync(string address, int limit, TimeSpan window, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(address);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            var next = _windows.TryGetValue(address, out var current)
                ? SignInWindowRule.Next(current.StartedAt, current.Count, now, limit, window)
                : SignInWindowRule.Next(null, 0, now, limit, window);
            _windows[address] = next;
            if (_windows.Count >= _sweepAt)
            {
                foreach (var (key, value) in _windows)
                {
                    if (SignInWindowRule.Ended(value.StartedAt, now, window))
                    {
                        _windows.Remove(key);
                    }
                }

                _sweepAt = Math.Max(MinSweepAt, _windows.Count * 2);
            }

            return ValueTask.FromResult(SignInWindowRule.Admission(next.StartedAt, next.Count, now, limit, window));
        }
    }
}
