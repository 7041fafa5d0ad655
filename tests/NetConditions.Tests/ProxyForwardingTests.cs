/*
 * Sends numbered datagrams from UdpProbe through a ConditionsProxy to an echo server and back over
 * real sockets. A test builds a proxy, then a probe on its port, sends a series and waits for the
 * replies. It then compares up to three views of the traffic: what came back, what the server
 * recorded and what the proxy counted. An echoed datagram crosses both directions, so most tests
 * put conditions on one direction and leave the other clear to tell which caused an effect. Time
 * runs for real, so upper limits on delays are loose.
 */
using Cratefall.NetConditions.Tests.Support;

namespace Cratefall.NetConditions.Tests;

/// <summary>The proxy over real UDP on 127.0.0.1: who reaches whom, and what each direction's conditions do.</summary>
public sealed class ProxyForwardingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own server,
    /// ports and counters, and Dispose runs after each.
    /// </summary>
    private readonly ProxyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A direction left null gets LinkConditions.None; up is client to server, down is server to
    /// client.
    /// </summary>
    private ConditionsProxy Proxy(LinkConditions? up = null, LinkConditions? down = null) => _rig.Proxy(up, down);

    private UdpProbe Probe(ConditionsProxy proxy, int id = 0) => _rig.Probe(proxy, id);

    [Fact]
    public void Many_clients_share_one_proxy_each_as_its_own_peer_and_each_gets_only_its_own_replies()
    {
        var proxy = Proxy();
        // The id travels in each datagram's header, so an echo shows which probe sent it.
        var probes = Enumerable.Range(1, 6).Select(id => Probe(proxy, id)).ToList();
        const int each = 150;
        for (int i = 0; i < each; i++)
        {
            foreach (var p in probes)
            {
                p.Send(i);
            }
            // Spreads the load over time: each round is only six datagrams, so socket buffers
            // don't overflow and pass for loss in the proxy.
            Thread.Sleep(1);
        }
        foreach (var p in probes)
        {
            var back = p.WaitFor(each);
            // Comparing whole sequences rules out loss, duplicates and reordering at once.
            Assert.Equal(Enumerable.Range(0, each), back.Select(a => a.Number));
            Assert.All(back, a => Assert.Equal(p.Id, a.Sender));
        }

        // The server saw six peers, none of them a client's own address, each carrying one client's datagrams in order.
        var bySource = _rig.Server.Received.GroupBy(r => r.From).ToList();
        Assert.Equal(6, bySource.Count);
        Assert.DoesNotContain(bySource, g => probes.Any(p => p.LocalEndPoint.Equals(g.Key)));
        foreach (var g in bySource)
        {
            var sent = g.Select(r => UdpProbe.Read(r.Data)).ToList();
            // Two senders behind one source address would mean the proxy had merged two clients
            // into one peer.
            Assert.Single(sent.Select(s => s.Sender).Distinct());
            Assert.Equal(Enumerable.Range(0, each), sent.Select(s => s.Number));
        }
        Assert.Equal(6, proxy.ClientCount);
        var c = proxy.Counters;
        // Six clients with 150 datagrams each make 900 forwarded in each direction.
        Assert.Equal((6 * each, 6 * each, 0L), (c.ClientToServer.Forwarded, c.ServerToClient.Forwarded, c.Total.Dropped));
    }

    public static TheoryData<double, double> LossSplits => new()
    {
        // loss client to server, loss server to client (percent)
        { 40, 0 },
        { 0, 40 },
        { 10, 30 },
    };

    [Theory]
    [MemberData(nameof(LossSplits))]
    public void Each_direction_loses_at_its_own_rate(double up, double down)
    {
        var proxy = Proxy(new LinkConditions { LossPercent = up }, new LinkConditions { LossPercent = down });
        var probe = Probe(proxy);
        const int n = 2000;
        probe.SendSeries(n, gapMs: 0.25);
        // With loss, n replies won't come back, so the wait ends after 400 ms of silence. The
        // server's count is read only after that, when traffic has settled.
        var back = probe.WaitFor(n, quietMs: 400);
        int atServer = _rig.Server.Received.Count;

        // 2,000 datagrams put 5 points at more than four standard deviations.
        Assert.InRange(100.0 * (n - atServer) / n, up - 5, up + 5);
        // Only what reached the server is echoed, so that is the base for the return loss. With 10
        // and 30 percent, about 1,800 of 2,000 arrive and about 1,260 come back.
        Assert.InRange(100.0 * (atServer - back.Count) / atServer, down - 5, down + 5);
        var c = proxy.Counters;
        // The rates above have a tolerance, but the counters must match exactly what went missing
        // in each direction.
        Assert.Equal(n - atServer, c.ClientToServer.Lost);
        Assert.Equal(atServer - back.Count, c.ServerToClient.Lost);
        Assert.Equal(0, c.Total.BlackedOut + c.Total.QueueDropped + c.Total.Duplicated);
    }

    [Fact]
    public void Delay_and_jitter_hold_each_datagram_for_its_direction_only_and_keep_the_order()
    {
        var proxy = Proxy(down: new LinkConditions().WithDelayRange(TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(80)));
        var probe = Probe(proxy);
        const int n = 200;
        probe.SendSeries(n, gapMs: 2);
        var back = probe.WaitFor(n);

        Assert.Equal(Enumerable.Range(0, n), back.Select(a => a.Number));
        // Both times come from the same clock in this process, so their difference is a true round
        // trip.
        var rtt = back.Select(a => a.ArrivedMs - a.SentMs).ToList();
        // Never early; the upper bound only catches a proxy holding far too long (a loaded machine adds a little).
        Assert.All(rtt, ms => Assert.InRange(ms, 40, 80 + 250));
        Assert.True(rtt.Max() - rtt.Min() > 15, $"no jitter visible: round trips from {rtt.Min():0.0} to {rtt.Max():0.0} ms");

        // The delay moves to the other direction and the jitter goes, which shows that each
        // direction can be changed on a running proxy.
        proxy.ClientToServer = new LinkConditions { Delay = TimeSpan.FromMilliseconds(120) };
        proxy.ServerToClient = LinkConditions.None;
        probe.SendSeries(20, gapMs: 5, first: n);
        // The probe keeps its arrivals from the first series, so this waits for 220 in total and
        // skips the first 200.
        var later = probe.WaitFor(n + 20).Skip(n).ToList();
        Assert.Equal(20, later.Count);
        Assert.All(later, a => Assert.InRange(a.ArrivedMs - a.SentMs, 120, 120 + 250));
    }

    [Fact]
    public void Reordering_lets_later_datagrams_overtake_and_duplication_delivers_extra_copies()
    {
        // A datagram held back 15 ms in a series sent 1 ms apart lets about 15 later ones pass.
        var proxy = Proxy(new LinkConditions { ReorderPercent = 20, ReorderDelay = TimeSpan.FromMilliseconds(15), DuplicatePercent = 25 });
        var probe = Probe(proxy);
        const int n = 600;
        probe.SendSeries(n, gapMs: 1);
        // 1,200 would take a duplicate of every datagram, so in practice the wait ends on silence,
        // once late copies are in.
        var back = probe.WaitFor(n * 2, quietMs: 500);
        var numbers = back.Select(a => a.Number).ToList();

        var c = proxy.Counters.ClientToServer;
        Assert.Equal(n + c.Duplicated, numbers.Count);
        // Removing copies and sorting must give back the full series, so nothing was lost.
        Assert.Equal(Enumerable.Range(0, n), numbers.Distinct().Order());
        // 25 percent of 600 is 150, accepted from 90 to 210; for reordering below, 20 percent is
        // 120, accepted from 72 to 168.
        Assert.InRange(c.Duplicated, n * 0.15, n * 0.35);
        Assert.InRange(c.Reordered, n * 0.12, n * 0.28);
        // Counts neighbours whose number falls. In 1, 3, 2, 2 only the step from 3 to 2 counts; a
        // copy right behind its twin does not.
        int inversions = numbers.Zip(numbers.Skip(1)).Count(p => p.Second < p.First);
        Assert.True(inversions > n / 20, $"only {inversions} datagrams arrived before an earlier one");
    }

    [Fact]
    public void A_bandwidth_cap_queues_a_burst_at_its_rate_and_drops_what_overflows()
    {
        // 20 kB/s and a 4 kB buffer; a burst of 100 datagrams of 500 bytes.
        var proxy = Proxy(new LinkConditions { BandwidthBytesPerSecond = 20_000, QueueBytes = 4000 });
        var probe = Probe(proxy);
        probe.SendSeries(100, length: 500);
        var back = probe.WaitFor(100, quietMs: 500);

        var c = proxy.Counters.ClientToServer;
        // 25 ms per datagram; the buffer holds 8, a few more fit while the burst is still arriving.
        Assert.InRange(back.Count, 8, 20);
        // Each missing datagram must be accounted for as a queue drop, not as random loss.
        Assert.Equal(100 - back.Count, c.QueueDropped);
        double spread = back[^1].ArrivedMs - back[0].ArrivedMs;
        // Eight datagrams have seven gaps of 25 ms, so they need 175 ms; the factor 0.9 leaves
        // room for timing noise.
        Assert.True(spread >= (back.Count - 1) * 25 * 0.9, $"{back.Count} datagrams arrived within {spread:0} ms, faster than 20 kB/s");
    }

    [Fact]
    public void Conditions_changed_while_running_apply_to_the_next_datagram()
    {
        var proxy = Proxy();
        var probe = Probe(proxy);
        probe.SendSeries(50, gapMs: 1);
        // All 50 replies are in before the conditions change, so none is still under way when the
        // new ones take effect.
        Assert.Equal(50, probe.WaitFor(50).Count);

        proxy.SetConditions(LinkDirection.ServerToClient, new LinkConditions { LossPercent = 100 });
        probe.SendSeries(50, gapMs: 1, first: 50);
        Assert.Equal(50, probe.WaitFor(100, quietMs: 300).Count);
        // The server got the second series too, so only the replies were lost.
        Assert.Equal(100, _rig.Server.Received.Count);

        proxy.SetConditions(LinkDirection.Both, LinkConditions.None);
        probe.SendSeries(50, gapMs: 1, first: 100);
        // Numbers 50 to 99 are gone for good; the 100 replies are the first and the third series.
        Assert.Equal(Enumerable.Range(0, 50).Concat(Enumerable.Range(100, 50)), probe.WaitFor(100).Select(a => a.Number));
        // The property setter checks its value itself, so a bad setting is refused on assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => proxy.ClientToServer = new LinkConditions { LossPercent = 150 });
    }
}
