/*
 * Checks when a match starts its clocks and its spawning, depending on the room kind and on who is
 * already there. Both tests start a MatchRoom with the spawners left on and read the outcome from
 * the scene, the local participant's properties and the waiting sign. The first holds a friend
 * room with one participant for 5 s before a peer joins; the second covers two rooms that must not
 * wait.
 */
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

public sealed class FriendWaitTests
{
    private static bool Any<T>() where T : class => MatchRoom.All<T>().Count > 0;

    private static bool Protected(Player p) => p.SceneObject.Layer == Layers.NameToLayer(Player.LAYER_OVERWHELMING);

    private static UI_FriendWait Sign() => MatchRoom.All<UI_FriendWait>().Single();

    private static IReadOnlyDictionary<string, int> Own => Net.LocalPlayer!.CustomProperties;

    [Fact]
    public void Alone_in_a_friend_room_the_match_waits_and_starts_as_usual_when_the_friend_arrives()
    {
        using MatchRoom m = MatchRoom.Start(spawners: true, kind: Game_Type.Friend);
        Player me = m.WaitForOwnAvatar()!;
        Assert.NotNull(me);
        m.RunFor(5f);
        Assert.True(InGameManager.Is_Waiting());
        Assert.False(Any<Ob_Block>());
        Assert.False(Any<Human>());
        Assert.True(Protected(me));
        // While waiting the keys are absent altogether, which is different from a published 0.
        Assert.False(Own.ContainsKey(Constant.KEY_SURVIVE));
        Assert.False(Own.ContainsKey(Constant.KEY_OVERWHELMING));
        Assert.True(Sign()._oPanel!.ActiveInHierarchy);
        Assert.Equal(m.RoomName, Sign()._tRoomCode!.Value);

        RawPeer friend = m.AddPeer();
        m.RunUntil(() => !InGameManager.Is_Waiting(), "the match to start");
        // The countdown and the spawning start now, here and for the friend.
        m.RunUntil(() => Own.TryGetValue(Constant.KEY_OVERWHELMING, out int p) && p == 3, "the countdown");
        m.RunUntil(() => Any<Ob_Block>() && Any<Human>(), "the first crate and creature");
        Assert.False(Sign()._oPanel!.ActiveInHierarchy);
        // The crate reaches the friend over the room connection, some frames after it exists here,
        // so this has to be a wait and not a plain assertion.
        m.RunUntil(() => friend.Spawned.Any(o => o.TemplatePath == BlockManager.TEMPLATE), "the friend seeing the crate");
        Assert.True(friend.Client.CurrentRoom!.Find(Net.LocalPlayer!.ActorNumber)!.Properties.ContainsKey(Constant.KEY_OVERWHELMING));
        Assert.True(Protected(me));
        m.RunUntil(() => !Protected(me), "the end of the protection", 5f);
        // Time counts from the start, not from the spawn: about 3 s by now, not 8.
        Assert.True(Own.TryGetValue(Constant.KEY_SURVIVE, out int s) && s is >= 2 and <= 4, $"s = {s}");
        // The key must stay in the table when the countdown is over: the indexer throws
        // KeyNotFoundException if it is removed instead of set to 0.
        m.RunUntil(() => Own[Constant.KEY_OVERWHELMING] == 0, "the last step of the countdown");
    }

    [Theory]
    [InlineData(Game_Type.Friend, 1)]
    [InlineData(Game_Type.Normal, 0)]
    public void A_friend_who_joins_and_a_quick_match_start_at_once(Game_Type kind, int peersFirst)
    {
        using MatchRoom m = MatchRoom.Start(peersFirst: peersFirst, spawners: true, kind: kind);
        Assert.False(InGameManager.Is_Waiting());
        Player me = m.WaitForOwnAvatar()!;
        m.RunUntil(() => Own.TryGetValue(Constant.KEY_OVERWHELMING, out int p) && p == 3, "the countdown");
        Assert.False(Sign()._oPanel!.ActiveInHierarchy);
        m.RunUntil(() => !Protected(me), "the end of the protection", 5f);
        // A peer that joined first holds the master role, so crates and creatures are looked for
        // only in the run where the game is master.
        if (peersFirst == 0)
        {
            // The game is the master: its spawners ran from the first frame.
            Assert.True(Any<Ob_Block>());
            Assert.True(Any<Human>());
        }
    }
}
