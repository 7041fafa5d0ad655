/*
 * Feeds LinkShaper.Decide with arrival times computed in ticks and checks the outcome, due time
 * and flags it returns, so no test here sleeps or opens a socket. Run builds one seeded shaper and
 * pairs each arrival tick with its decision. Tests that need several datagrams at one tick, or a
 * later follow-up, call Shaper and Decide themselves. A shaper carries state from one call to the
 * next, so datagrams must be fed in time order. The last theory needs no shaper: it checks the
 * exception that LinkConditions.Validate throws.
 */
namespace Cratefall.NetConditions.Tests;

/// <summary>The per-datagram decisions on a simulated clock (1 tick = 1 µs), so the figures are exact and fast.</summary>
public sealed class LinkShaperTests
{
    private const long Tps = 1_000_000;
    /// <summary>
    /// One millisecond is 1,000 ticks, so an expected delay of 30 * Ms means 30,000 ticks.
    /// </summary>
    private const long Ms = Tps / 1000;

    /// <summary>
    /// The fixed default seed makes the random draws repeat from run to run, so the tests with
    /// tolerances don't pass one time and fail the next.
    /// </summary>
    private static LinkShaper Shaper(int seed = 7) => new(new Random(seed), Tps);

    /// <summary>Feeds <paramref name="count"/> datagrams one every <paramref name="gapMs"/> and returns the decisions.</summary>
    private static List<(long At, ShapeDecision D)> Run(LinkConditions c, int count = 20_000, double gapMs = 1, int bytes = 100, int seed = 7)
    {
        // One shaper serves the whole run. A new one per datagram would restart the random
        // sequence and forget the queue and the previous due times.
        var shaper = Shaper(seed);
        var result = new List<(long, ShapeDecision)>(count);
        for (int i = 0; i < count; i++)
        {
            // Computed from the index rather than added up, so rounding of a fractional gap can't
            // accumulate. With a gap of 10 ms, datagram 3 arrives at tick 30,000.
            long at = (long)(i * gapMs * Ms);
            result.Add((at, shaper.Decide(at, bytes, c)));
        }
        return result;
    }

    public static TheoryData<LinkConditions, double, double, double> Rates => new()
    {
        // conditions, expected share lost, duplicated, reordered (percent)
        { LinkConditions.None, 0, 0, 0 },
        { new LinkConditions { LossPercent = 5 }, 5, 0, 0 },
        { new LinkConditions { LossPercent = 20 }, 20, 0, 0 },
        { new LinkConditions { LossPercent = 100 }, 100, 0, 0 },
        { new LinkConditions { DuplicatePercent = 10 }, 0, 10, 0 },
        { new LinkConditions { ReorderPercent = 15, Delay = TimeSpan.FromMilliseconds(30) }, 0, 0, 15 },
        { new LinkConditions { LossPercent = 30, DuplicatePercent = 5, ReorderPercent = 5 }, 30, 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Loss_duplication_and_reordering_happen_at_their_rates(LinkConditions c, double lost, double duplicated, double reordered)
    {
        var decisions = Run(c);
        double n = decisions.Count;
        // Duplication and reordering are measured against this list, not against everything fed
        // in.
        var delivered = decisions.Where(d => d.D.Outcome == ShapeOutcome.Deliver).ToList();
        // Shares of what got through; 20,000 draws put 1.5 points at over 5 standard deviations.
        Assert.InRange(100 * decisions.Count(d => d.D.Outcome == ShapeOutcome.Lost) / n, lost - 1.5, lost + 1.5);
        // The row with 100 percent loss delivers nothing, and dividing by zero would turn the
        // shares below into NaN.
        if (delivered.Count > 0)
        {
            // In the row with 30 percent loss and 5 percent duplication, about 14,000 of 20,000
            // get through and about 700 of those are duplicated, which is still 5 percent.
            Assert.InRange(100.0 * delivered.Count(d => d.D.Duplicate) / delivered.Count, duplicated - 1.5, duplicated + 1.5);
            Assert.InRange(100.0 * delivered.Count(d => d.D.Reordered) / delivered.Count, reordered - 1.5, reordered + 1.5);
        }
        // None of the rows sets a bandwidth, so a full queue would mean a cap was applied that
        // nobody asked for.
        Assert.DoesNotContain(decisions, d => d.D.Outcome == ShapeOutcome.QueueFull);
    }

    [Fact]
    public void The_same_seed_repeats_every_decision_and_another_seed_does_not()
    {
        // Loss, duplication, reordering and jitter are all on, so the comparison covers each of
        // these kinds of random choice.
        var c = new LinkConditions { LossPercent = 20, DuplicatePercent = 5, ReorderPercent = 5, Delay = TimeSpan.FromMilliseconds(100), Jitter = TimeSpan.FromMilliseconds(50) };
        Assert.Equal(Run(c, 2000, seed: 42), Run(c, 2000, seed: 42));
        // Both runs have the same arrival ticks, so a difference can only come from the decisions.
        Assert.NotEqual(Run(c, 2000, seed: 42), Run(c, 2000, seed: 43));
    }

    [Fact]
    public void Jitter_spreads_delays_over_the_range_yet_keeps_the_order()
    {
        var c = new LinkConditions().WithDelayRange(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150));
        // Datagrams 200 ms apart never wait for one another: each delay is the drawn one.
        var spaced = Run(c, 5000, gapMs: 200).Select(d => (d.D.Due - d.At) / (double)Ms).ToList();
        Assert.All(spaced, ms => Assert.InRange(ms, 50, 150));
        // An even spread over 50 to 150 ms averages 100 ms. Over 5,000 draws that average strays
        // by about 0.4 ms, so 3 ms is a wide margin.
        Assert.InRange(spaced.Average(), 97, 103);
        // Each outer 5 ms is a twentieth of the range, so about 250 of the 5,000 draws should land
        // in each.
        Assert.True(spaced.Min() < 55 && spaced.Max() > 145, "the delays do not cover the range");

        // Datagrams 1 ms apart: a later one never leaves before an earlier one.
        var dense = Run(c, 5000, gapMs: 1);
        for (int i = 1; i < dense.Count; i++)
        {
            // Equal due times are allowed. If datagram 0 draws 150 ms and datagram 1, arriving at
            // 1 ms, draws 50 ms, the second would be due at 51 ms and has to be held until at
            // least 150 ms.
            Assert.True(dense[i].D.Due >= dense[i - 1].D.Due, $"datagram {i} would overtake {i - 1}");
            // Waiting for an earlier datagram may only lengthen a delay, so the 50 ms minimum
            // still has to hold here.
            Assert.True(dense[i].D.Due - dense[i].At >= 50 * Ms);
        }
    }

    [Fact]
    public void A_reordered_datagram_is_overtaken_by_the_next_ones()
    {
        // Without jitter the due times are exact: 10 ms for a normal datagram, 10 + 20 = 30 ms for
        // a held-back one. One held back at 0 ms is due at 30 ms, while the next arrives at 5 ms
        // and is due at 15 ms.
        var c = new LinkConditions { ReorderPercent = 10, ReorderDelay = TimeSpan.FromMilliseconds(20), Delay = TimeSpan.FromMilliseconds(10) };
        var d = Run(c, 5000, gapMs: 5);
        int checkedCount = 0;
        for (int i = 0; i < d.Count - 1; i++)
        {
            // Only a held-back datagram followed by a normal one shows overtaking; two held back
            // in a row share the same extra delay and stay in order.
            if (d[i].D.Reordered && !d[i + 1].D.Reordered)
            {
                Assert.True(d[i + 1].D.Due < d[i].D.Due, $"datagram {i + 1} did not overtake the held-back {i}");
                Assert.Equal(30 * Ms, d[i].D.Due - d[i].At);
                checkedCount++;
            }
            else if (!d[i].D.Reordered && !d[i + 1].D.Reordered)
            {
                Assert.True(d[i + 1].D.Due >= d[i].D.Due);
            }
        }
        // About 5,000 * 0.1 * 0.9 = 450 such pairs are expected. The minimum keeps the test from
        // passing because the loop found nothing to check.
        Assert.True(checkedCount > 300, $"only {checkedCount} held-back datagrams were checked");
    }

    [Fact]
    public void A_bandwidth_cap_spaces_datagrams_at_its_rate_and_drops_what_overflows_its_buffer()
    {
        // 10 kB/s, 5 kB buffer; a burst of 100 datagrams of 1,000 bytes at once.
        var c = new LinkConditions { BandwidthBytesPerSecond = 10_000, QueueBytes = 5_000 };
        var shaper = Shaper();
        // ToList runs the 100 decisions once, in order. Left lazy, each later query over the burst
        // would call Decide again and change the shaper's state.
        var burst = Enumerable.Range(0, 100).Select(_ => shaper.Decide(0, 1000, c)).ToList();
        var sent = burst.Where(b => b.Outcome == ShapeOutcome.Deliver).ToList();
        // 5 kB fit (what is still being sent counts until its last byte is out), each leaving 100 ms after the last.
        Assert.Equal(5, sent.Count);
        // 1,000 bytes at 10,000 bytes per second take 100 ms, so the five are due at 100, 200,
        // 300, 400 and 500 ms.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i * 100 * Ms), sent.Select(s => s.Due));
        Assert.Equal(95, burst.Count(b => b.Outcome == ShapeOutcome.QueueFull));

        // Once the buffer has drained, the link takes datagrams again.
        Assert.Equal(ShapeOutcome.Deliver, shaper.Decide(600 * Ms, 1000, c).Outcome);
    }

    [Fact]
    public void Over_a_long_overload_the_capped_link_delivers_its_rate()
    {
        // 20 kB/s offered (200 B every 10 ms) into an 8 kB/s link for 10 s.
        var c = new LinkConditions { BandwidthBytesPerSecond = 8_000, Delay = TimeSpan.FromMilliseconds(40) };
        var d = Run(c, 1000, gapMs: 10, bytes: 200);
        var sent = d.Where(x => x.D.Outcome == ShapeOutcome.Deliver).ToList();
        // The cutoff is the 10 s of sending plus the 40 ms delay, so it counts what left the
        // bottleneck within 10 s.
        long bytesBy10s = sent.Count(x => x.D.Due <= 10_040 * Ms) * 200L;
        // 8,000 bytes per second for 10 s is 80,000 bytes, or 400 datagrams; the tolerance is two
        // datagrams either way.
        Assert.InRange(bytesBy10s, 80_000 - 400, 80_000 + 400);
        // The default buffer is a quarter second: nothing waits much longer than that plus the delay.
        Assert.All(sent, x => Assert.InRange(x.D.Due - x.At, 40 * Ms, 40 * Ms + 260 * Ms));
        // Of 1,000 offered, about 400 leave within 10 s and a quarter second of buffer, 2,000
        // bytes, holds about 10 more, so about 590 are dropped.
        Assert.InRange(d.Count(x => x.D.Outcome == ShapeOutcome.QueueFull), 550, 620);
    }

    [Fact]
    public void An_idle_bottleneck_takes_a_datagram_larger_than_its_buffer()
    {
        var c = new LinkConditions { BandwidthBytesPerSecond = 1_000, QueueBytes = 100 };
        var shaper = Shaper();
        // 1,200 bytes exceed the 100-byte buffer but are accepted because nothing is queued;
        // otherwise such a datagram could never pass.
        Assert.Equal(ShapeOutcome.Deliver, shaper.Decide(0, 1200, c).Outcome);
        // At one byte per millisecond, about 1,199 bytes are still unsent after 1 ms, so even 10
        // more bytes are refused.
        Assert.Equal(ShapeOutcome.QueueFull, shaper.Decide(Ms, 10, c).Outcome);
    }

    /// <summary>
    /// Each row breaks a single setting and leaves the others at their defaults, so only one name
    /// can be reported. NaN has its own row because it compares false with both limits and would
    /// slip past a plain below-or-above check.
    /// </summary>
    public static TheoryData<LinkConditions, string> OutOfRange => new()
    {
        { new LinkConditions { LossPercent = -1 }, nameof(LinkConditions.LossPercent) },
        { new LinkConditions { LossPercent = 100.5 }, nameof(LinkConditions.LossPercent) },
        { new LinkConditions { DuplicatePercent = double.NaN }, nameof(LinkConditions.DuplicatePercent) },
        { new LinkConditions { ReorderPercent = 101 }, nameof(LinkConditions.ReorderPercent) },
        { new LinkConditions { Delay = TimeSpan.FromMilliseconds(-5) }, nameof(LinkConditions.Delay) },
        { new LinkConditions { Jitter = TimeSpan.FromHours(2) }, nameof(LinkConditions.Jitter) },
        { new LinkConditions { BandwidthBytesPerSecond = -1 }, nameof(LinkConditions.BandwidthBytesPerSecond) },
        { new LinkConditions { QueueBytes = -1 }, nameof(LinkConditions.QueueBytes) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Settings_out_of_range_are_refused_by_name(LinkConditions c, string setting)
    {
        // Throws accepts this exact exception type only, not one derived from it.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(c.Validate);
        Assert.Equal(setting, ex.ParamName);
    }
}
