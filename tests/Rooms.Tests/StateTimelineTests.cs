using System.Numerics;
using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Tests;

/// <summary>Drawing another device's object from its states: spacing by the sender's clock, gaps, rests, the delay.</summary>
public sealed class StateTimelineTests
{
    private const double Interval = 1.0 / 60;

    /// <summary>States of an object walking right at 6 units/s, every 1/60 s, arriving 70–130 ms after they were sent.</summary>
    private static List<(double Sent, double Arrival, Vector3 Position)> Walk(int count, Func<int, bool>? lost = null)
    {
        var random = new Random(3);
        var states = new List<(double, double, Vector3)>();
        double lastArrival = 0;
        for (int i = 0; i < count; i++)
        {
            double sent = i * Interval;
            // A path keeps order: a state never arrives before the one sent ahead of it.
            lastArrival = Math.Max(lastArrival, sent + 0.07 + (random.NextDouble() * 0.06));
            if (lost?.Invoke(i) != true)
            {
                states.Add((sent, lastArrival, new Vector3((float)(sent * 6), 1, 0)));
            }
        }
        return states;
    }

    /// <summary>Feeds the states as they arrive and returns the worst distance between what is drawn and where the object was at the moment drawn.</summary>
    private static double WorstError(List<(double Sent, double Arrival, Vector3 Position)> states, bool stamped)
    {
        var timeline = new StateTimeline();
        double worst = 0;
        int next = 0;
        double end = states[^1].Arrival;
        for (double now = states[0].Arrival; now <= end; now += Interval)
        {
            while (next < states.Count && states[next].Arrival <= now)
            {
                var s = states[next++];
                timeline.Add(s.Arrival, stamped ? s.Sent : double.NaN, s.Position, 1);
            }
            Assert.True(timeline.TrySample(now, out var drawn, out _));
            double at = timeline.DrawnSenderTime(now);
            // Unstamped, the drawn moment is only known as "about the path's delay earlier".
            double truthTime = stamped ? at : at - 0.1;
            if (now - states[0].Arrival > 0.3)
            {
                worst = Math.Max(worst, Math.Abs(drawn.X - (truthTime * 6)));
            }
        }
        return worst;
    }

    public static TheoryData<string, double> Paths => new()
    {
        // What gets lost, and the worst error allowed for the stamped states (a fifth of a frame's walk; runs of
        // three lost need more delay than the first guess, until the delay has grown to it).
        { "nothing", 0.02 },
        { "every fourth", 0.02 },
        { "runs of three", 0.06 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Stamped_states_are_drawn_where_the_object_was_whatever_the_jitter_and_gaps(string lost, double allowed)
    {
        Func<int, bool>? losing = lost switch
        {
            "every fourth" => i => i % 4 == 3,
            "runs of three" => i => i % 10 is 4 or 5 or 6,
            _ => null,
        };
        var states = Walk(300, losing);
        Assert.InRange(WorstError(states, stamped: true), 0, allowed);
        // Placed at their arrival instead, the same states wobble with the jitter by a good part of a unit.
        Assert.True(WorstError(states, stamped: false) > 0.1);
    }

    [Fact]
    public void A_rest_is_not_mistaken_for_lost_states_and_motion_after_it_starts_from_where_it_rested()
    {
        var timeline = new StateTimeline();
        timeline.Add(0.1, 0.0, new Vector3(0, 0, 0), 1);
        timeline.Add(0.1 + Interval, Interval, new Vector3(0.1f, 0, 0), 1);
        // Half a second without a word (the object stood still), then it moves on.
        timeline.Add(0.6, 0.5, new Vector3(0.2f, 0, 0), 1);
        timeline.Add(0.6 + Interval, 0.5 + Interval, new Vector3(0.3f, 0, 0), 1);
        // The path took 0.1 s and the delay is 0.1 s: the moment drawn at "now" is now - 0.2. At any moment of the
        // pause the object is where it rested, not part-way to where it went next.
        for (double t = 0.05; t < 0.47; t += 0.05)
        {
            Assert.Equal(t, timeline.DrawnSenderTime(t + 0.2), 6);
            Assert.True(timeline.TrySample(t + 0.2, out var drawn, out _));
            Assert.Equal(0.1f, drawn.X, 3);
        }
        Assert.True(timeline.TrySample(0.5 + Interval + 0.2, out var moved, out _));
        Assert.Equal(0.3f, moved.X, 3);
    }

    [Fact]
    public void The_delay_grows_with_late_states_slowly_and_within_its_bounds()
    {
        var delay = new PlayoutDelay(0.1, 0.3);
        for (int i = 0; i < 300; i++)
        {
            delay.Observe(0.2);
        }
        Assert.Equal(0.1, delay.At(0));
        // At most 5 % of the time passed: never a visible change of speed.
        Assert.Equal(0.1 + (0.05 * 0.5), delay.At(0.5), 6);
        Assert.Equal(0.2, delay.At(10), 6);
        for (int i = 0; i < 300; i++)
        {
            delay.Observe(5);
        }
        Assert.Equal(0.3, delay.At(100), 6);
    }
}
