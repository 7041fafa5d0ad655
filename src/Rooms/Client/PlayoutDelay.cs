namespace Cratefall.Rooms.Client;

/// <summary>
/// How far behind the newest states the objects of a room are drawn: long enough that, almost always, the state
/// after the drawn moment has already arrived, however late it came or however many before it were lost; no
/// longer, since it is lag. Learnt from what arrives (each state's lateness plus the gap since the one before it,
/// the 99th percentile of the recent ones) and changed slowly, so motion never visibly speeds up or slows down.
/// One per room session, shared by its objects. Not thread-safe.
/// </summary>
public sealed class PlayoutDelay
{
    private const int Window = 256;
    private const int RecomputeEvery = 32;
    // Seconds of delay gained or lost per second of play at most: a 5 % change of the drawn motion's speed.
    private const double Slew = 0.05;

    private readonly double[] _needs = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;
    private int _sinceRecompute;
    private double _target;
    private double _lastAt = double.NaN;

    public PlayoutDelay(double min = 0.1, double max = 0.3)
    {
        Min = min;
        Max = max;
        _target = min;
        Current = min;
    }

    public double Min { get; }

    public double Max { get; }

    /// <summary>The delay drawn now, in seconds.</summary>
    public double Current { get; private set; }

    /// <summary>A state needed this much delay to be in time: its lateness against the fastest seen, plus the gap it closed.</summary>
    public void Observe(double needSeconds)
    {
        if (!double.IsFinite(needSeconds))
        {
            return;
        }
        _needs[_next] = needSeconds;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        if (++_sinceRecompute >= RecomputeEvery)
        {
            _sinceRecompute = 0;
            Array.Copy(_needs, _sorted, _count);
            Array.Sort(_sorted, 0, _count);
            _target = Math.Clamp(_sorted[Math.Min(_count - 1, (int)(_count * 0.99))], Min, Max);
        }
    }

    /// <summary>The delay at <paramref name="now"/>, moved towards what recent states needed.</summary>
    public double At(double now)
    {
        if (!double.IsNaN(_lastAt) && now > _lastAt)
        {
            double step = (now - _lastAt) * Slew;
            Current = Current < _target ? Math.Min(_target, Current + step) : Math.Max(_target, Current - step);
        }
        _lastAt = now;
        return Current;
    }
}
