namespace Cratefall.Rooms.Server;

/// <summary>A rate with a burst allowance: each take costs one token, tokens refill at the rate up to the burst.</summary>
internal struct TokenBucket
{
    private double _tokens;
    private long _lastMs;
    private bool _started;

    public bool TryTake(long nowMs, double perSecond, int burst)
    {
        if (!_started)
        {
            _started = true;
            _tokens = burst;
        }
        else
        {
            _tokens = Math.Min(burst, _tokens + ((nowMs - _lastMs) * perSecond / 1000.0));
        }
        _lastMs = nowMs;
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }
}
