/*
 * Sends numbered UDP datagrams from a probe through the conditions proxy to an echo server and
 * checks which of them a blackout swallows. Start takes the proxy and probe from the shared rig,
 * which is disposed after the test. The numbers show which datagrams survived, and the proxy's
 * counters show in which direction the others were lost. Blackouts come from a direct call or from
 * a schedule given at the start, and the checks use real time, so the limits leave room for a slow
 * machine.
 */
using Cratefall.NetConditions.Tests.Support;

namespace Cratefall.NetConditions.Tests;

public sealed class BlackoutTests : IDisposable
{
    private readonly ProxyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Applies the same conditions to both directions; null leaves them to the rig.
    /// </summary>
    private (ConditionsProxy Proxy, UdpProbe Probe) Start(LinkConditions? conditions = null, params BlackoutWindow[] schedule)
    {
        var proxy = _rig.Proxy(conditions, conditions, schedule: schedule);
        return (proxy, _rig.Probe(proxy));
    }

    [Fact]
    public void A_blackout_drops_everything_both_ways_until_it_ends()
    {
        var (proxy, probe) = Start();
        probe.SendSeries(10, gapMs: 1);
        Assert.Equal(10, probe.WaitFor(10).Count);

        proxy.Blackout(TimeSpan.FromMilliseconds(600));
        Assert.True(proxy.IsBlackedOut());
        Assert.InRange(proxy.BlackoutRemaining(), TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(600));
        // Numbers 10 to 29 fall into the blackout. The later series starts at 30, so the expected
        // list is 0 to 9 followed by 30 to 39.
        probe.SendSeries(20, gapMs: 5, first: 10);
        // Server-initiated traffic does not get through either.
        foreach (var peer in _rig.Server.Received.Select(r => r.From).Distinct())
        {
            _rig.Server.SendTo(peer, UdpProbe.Datagram(999, 0));
        }
        while (proxy.IsBlackedOut())
        {
            Thread.Sleep(10);
        }
        probe.SendSeries(10, gapMs: 1, first: 30);

        Assert.Equal(Enumerable.Range(0, 10).Concat(Enumerable.Range(30, 10)), probe.WaitFor(20).Select(a => a.Number));
        Assert.Equal(20, _rig.Server.Received.Count);
        var c = proxy.Counters;
        // The client lost its 20 datagrams. The server lost one, since it sent one to each
        // distinct peer and had seen a single one.
        Assert.Equal((20L, 1L), (c.ClientToServer.BlackedOut, c.ServerToClient.BlackedOut));
        Assert.Equal(TimeSpan.Zero, proxy.BlackoutRemaining());
    }

    [Theory]
    [InlineData(LinkDirection.ClientToServer)]
    [InlineData(LinkDirection.ServerToClient)]
    public void A_one_way_blackout_leaves_the_other_direction_alone(LinkDirection blacked)
    {
        var (proxy, probe) = Start();
        // The first datagram shows which address the proxy uses towards the server, which the
        // server needs in order to send on its own. Echo then goes off, so that later traffic in
        // one direction causes none in the other.
        probe.Send(0);
        Assert.Single(probe.WaitFor(1));
        var serverSide = _rig.Server.Received.Single().From;
        _rig.Server.Echo = false;

        proxy.Blackout(TimeSpan.FromSeconds(30), blacked);
        Assert.True(proxy.IsBlackedOut(blacked));
        // The exclusive or with Both leaves the opposite direction.
        Assert.False(proxy.IsBlackedOut(LinkDirection.Both ^ blacked));
        probe.SendSeries(10, gapMs: 1, first: 1);
        for (int i = 0; i < 10; i++)
        {
            _rig.Server.SendTo(serverSide, UdpProbe.Datagram(100 + i, 0));
        }
        Thread.Sleep(300);

        bool upOpen = blacked == LinkDirection.ServerToClient;
        // The open side counts the first datagram plus ten, 11 in all; the blocked side stays at
        // 1.
        Assert.Equal(upOpen ? 11 : 1, _rig.Server.Received.Count);
        Assert.Equal(upOpen ? 1 : 11, probe.Arrivals.Count);
        proxy.EndBlackouts();
        Assert.False(proxy.IsBlackedOut());
    }

    [Fact]
    public void Datagrams_on_their_way_when_a_blackout_begins_are_lost_too()
    {
        // The 150 ms delay is far longer than the roughly 20 ms of sending, so the datagrams are
        // still held in the proxy when the blackout begins. The 900 ms of quiet outlast its 500
        // ms, which shows they are dropped and not merely held back.
        var (proxy, probe) = Start(new LinkConditions { Delay = TimeSpan.FromMilliseconds(150) });
        probe.SendSeries(20, gapMs: 1);
        proxy.Blackout(TimeSpan.FromMilliseconds(500));
        Assert.Empty(probe.WaitFor(1, quietMs: 900));
        Assert.Equal(20, proxy.Counters.ClientToServer.BlackedOut);
    }

    [Fact]
    public void A_scheduled_blackout_starts_and_ends_at_its_times_from_the_proxys_start()
    {
        var (proxy, probe) = Start(null, new BlackoutWindow(TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(500)));
        Assert.False(proxy.IsBlackedOut());
        // 250 datagrams 5 ms apart last about 1250 ms, which covers the blackout from 300 to 800
        // ms. About 500 / 5 = 100 of them are lost on the way up.
        probe.SendSeries(250, gapMs: 5);
        var back = probe.WaitFor(250);

        // Pairs each arrival with the next one; the longest silence between two arrivals marks the
        // blackout.
        var gaps = back.Zip(back.Skip(1)).Select(p => (From: p.First, Gap: p.Second.ArrivedMs - p.First.ArrivedMs)).ToList();
        var longest = gaps.MaxBy(g => g.Gap);
        Assert.InRange(longest.Gap, 450, 1000);
        // The series starts with the proxy, so the silence begins about 300 ms into it (the sender's pace
        // slows on a loaded machine, so this is measured in time, not in datagram numbers).
        Assert.InRange(longest.From.ArrivedMs - back[0].ArrivedMs, 200, 700);
        Assert.InRange(proxy.Counters.ClientToServer.BlackedOut, 50, 102);
        // A datagram that reached the echo just before the blackout is dropped on its way back.
        Assert.Equal(250, back.Count + proxy.Counters.ClientToServer.BlackedOut + proxy.Counters.ServerToClient.BlackedOut);
    }
}
