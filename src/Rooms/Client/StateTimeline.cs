using System.Numerics;

namespace Cratefall.Rooms.Client;

/// <summary>
/// The states of one object as its controller sent them, and where to draw it now. States carry the sender's own
/// time, so the spacing of the drawn motion is the sender's, whatever delay and jitter each state met on the
/// way: the receiver maps sender time to its own clock by the fastest delivery it has seen and draws a
/// <see cref="PlayoutDelay"/> behind, which leaves room for late and lost states. A state without a sender time
/// is placed at its arrival. Not thread-safe.
/// </summary>
public sealed class StateTimeline
{
    /// <summary>The delay drawn behind when nothing is known yet, in seconds.</summary>
    public const double DefaultDelay = 0.1;

    // A gap this long (at least) between states is a rest, not lost states: a sender stays silent while nothing
    // moves and refreshes every half second, and a run of lost states this long is all but unknown.
    private const int RestGapIntervals = 8;
    private const double MinRestGap = 0.2;

    // The mapping may drift up this fast while no quicker state comes (clocks that run apart, a route that got slower).
    private const double OffsetCreepPerSecond = 0.02;

    private readonly Sample[] _samples = new Sample[32];
    private readonly PlayoutDelay _playout;
    private int _count;
    private double _offset = double.NaN;
    private double _lastArrival = double.NaN;
    private double _interval;

    /// <param name="playout">The delay to draw behind, shared by the objects of one room; null: one of its own.</param>
    /// <param name="intervalSeconds">The sender's usual spacing of states; a longer gap means it was at rest.</param>
    public StateTimeline(PlayoutDelay? playout = null, double intervalSeconds = 1.0 / 60)
    {
        _playout = playout ?? new PlayoutDelay(DefaultDelay);
        _interval = intervalSeconds;
    }

    public int Count => _count;

    /// <summary>The sender's usual spacing of states, in seconds.</summary>
    public double Interval
    {
        get => _interval;
        set => _interval = Math.Max(1e-3, value);
    }

    /// <summary>Velocity between the last two states (zero with fewer than two).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_count < 2)
            {
                return Vector3.Zero;
            }
            var a = _samples[_count - 2];
            var b = _samples[_count - 1];
            double span = b.Time - a.Time;
            return span > 1e-6 ? (b.Position - a.Position) / (float)span : Vector3.Zero;
        }
    }

    public void Clear()
    {
        _count = 0;
        _offset = double.NaN;
        _lastArrival = double.NaN;
    }

    /// <summary>
    /// A state received at <paramref name="arrival"/> (this side's clock, seconds) that the sender stamped
    /// <paramref name="senderTime"/> (its clock, seconds; NaN: unstamped). Returns false for one older than the newest.
    /// </summary>
    public bool Add(double arrival, double senderTime, Vector3 position, float scaleX)
    {
        bool stamped = !double.IsNaN(senderTime);
        double t = stamped ? senderTime : arrival;
        double seen = stamped ? arrival - senderTime : 0;
        if (double.IsNaN(_offset) || !stamped)
        {
            _offset = seen;
        }
        else
        {
            _offset = Math.Min(seen, _offset + (Math.Max(0, arrival - _lastArrival) * OffsetCreepPerSecond));
        }
        _lastArrival = arrival;
        if (_count > 0)
        {
            var last = _samples[_count - 1];
            if (t <= last.Time)
            {
                return false;
            }
            bool rest = t - last.Time > Math.Max(MinRestGap, RestGapIntervals * _interval);
            if (stamped && !rest)
            {
                // To be drawn in time this state had to be here by the time its predecessor's moment was drawn.
                _playout.Observe(arrival - (t + _offset) + (t - last.Time));
            }
            // After a rest, motion starts from where it rested, not part-way along the whole pause.
            if (rest)
            {
                Push(last with { Time = t - _interval });
            }
        }
        Push(new Sample(t, position, scaleX));
        return true;
    }

    /// <summary>The sender time drawn at <paramref name="now"/> (this side's clock).</summary>
    public double DrawnSenderTime(double now) => now - _playout.At(now) - (double.IsNaN(_offset) ? 0 : _offset);

    /// <summary>Where to draw the object at <paramref name="now"/>; false before the first state.</summary>
    public bool TrySample(double now, out Vector3 position, out float scaleX)
    {
        if (_count == 0)
        {
            position = default;
            scaleX = 1;
            return false;
        }
        double t = DrawnSenderTime(now);
        if (t <= _samples[0].Time)
        {
            // Before the first state that came, it stays where that one has it: guessing back along its motion
            // would move it again as soon as the next state told more.
            (position, scaleX) = (_samples[0].Position, _samples[0].ScaleX);
            return true;
        }
        for (int i = _count - 1; i > 0; i--)
        {
            var a = _samples[i - 1];
            var b = _samples[i];
            if (t >= a.Time)
            {
                if (t > b.Time)
                {
                    break;
                }
                double span = b.Time - a.Time;
                float k = span > 1e-9 ? (float)((t - a.Time) / span) : 1f;
                position = Vector3.Lerp(a.Position, b.Position, k);
                scaleX = k < 0.5f ? a.ScaleX : b.ScaleX;
                return true;
            }
        }
        // Past the newest state the object stays where it was last seen: guessing on would overshoot every stop
        // (a sender stays silent while nothing moves).
        var newest = _samples[_count - 1];
        (position, scaleX) = (newest.Position, newest.ScaleX);
        return true;
    }

    private void Push(Sample s)
    {
        if (_count == _samples.Length)
        {
            Array.Copy(_samples, 1, _samples, 0, _samples.Length - 1);
            _count--;
        }
        _samples[_count++] = s;
    }

    private readonly record struct Sample(double Time, Vector3 Position, float ScaleX);
}
