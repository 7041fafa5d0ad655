/*
 * Runs a match whose own connection passes through a proxy, while one peer stays in the same room
 * and watches from outside. The test cuts the link, follows both sides through the outage, and
 * then compares avatar, view id, actor number and slot with the values noted before it. Waits go
 * by real time, because the blackout does too.
 */
using Cratefall.NetConditions;

namespace Cratefall.Game.Tests.Match;

/// <summary>The game's own network goes dark mid-match, through the network-conditions proxy.</summary>
public sealed class ReconnectTests
{
    [Fact]
    public void A_blackout_shows_the_notice_and_the_match_goes_on_with_the_same_avatar_slot_and_time()
    {
        // The gateway callback fills this in while the room starts, since the proxy can only be
        // built once the server's port is known.
        ConditionsProxy? proxy = null;
        using MatchRoom m = MatchRoom.Start(peersFirst: 1, gateway: port => (proxy = ConditionsProxy.ForLoopback(port, LinkConditions.None)).Port);
        using ConditionsProxy link = proxy!;
        Player me = m.SpawnLocalAvatar(idx: 2);
        int view = me._pv!.ViewId;
        int actor = Net.LocalPlayer!.ActorNumber;
        int slot = Net.LocalPlayer.CustomProperties[Constant.KEY_INDEX];
        Cratefall.Engine.SceneObject panel = MatchRoom.All<UI_Reconnecting>().Single()._oPanel!;
        RawPeer peer = m.Peer(0);
        Assert.False(panel.ActiveSelf);

        // Longer than the transport's timeout: the seat is taken back on a new connection.
        link.Blackout(TimeSpan.FromSeconds(6));
        m.RunUntilReal(() => Net.IsReconnecting && panel.ActiveSelf, "the notice", 4);
        m.RunUntilReal(() => peer.Client.CurrentRoom!.Find(actor)!.IsAway, "the others seeing this player away", 4);
        Assert.True(Player.instance == me);
        // Taken while the link is down, as the baseline for both later checks: the local time may
        // equal it, the time the peer sees must exceed it.
        int survivedThen = me._surviveTime;

        m.RunUntilReal(() => !Net.IsReconnecting, "back in the match", 12);
        // One more frame lets the panel react to the cleared flag before it is checked.
        m.Step();
        Assert.False(panel.ActiveSelf);
        Assert.True(Player.instance == me);
        Assert.Equal(view, me._pv.ViewId);
        Assert.Equal(actor, Net.LocalPlayer!.ActorNumber);
        Assert.Equal(slot, Net.LocalPlayer.CustomProperties[Constant.KEY_INDEX]);
        Assert.True(me._surviveTime >= survivedThen);
        // The others saw the same avatar the whole time, and see its time go on.
        m.RunUntilReal(() => !peer.Client.CurrentRoom!.Find(actor)!.IsAway
            && peer.Client.CurrentRoom.Find(actor)!.Properties.GetValueOrDefault(Constant.KEY_SURVIVE) > survivedThen, "the others seeing it back", 5);
        Assert.NotNull(peer.Client.FindObjectByView(view));
        Assert.Equal("InGame", Cratefall.Engine.SceneLoader.ActiveScene?.Name);
    }
}
