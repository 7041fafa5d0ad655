/*
 * Drives the match manager through running matches: the draw of a slot, the back key, the handover
 * of the master role and, above all, the leave sequence from its different triggers. Apart from
 * the slot draw, the tests build a MatchRig, wait for the own slot, act through input, host
 * notifications or the server, and then step frames until the effect shows. Results are read from
 * static state, from a second participant's view of the room and from the records stored in the
 * backend. Handlers added to the manager's static lists observe the moment of a leave or a master
 * change.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.LobbyScreen;
using Cratefall.Game.Tests.Presentation;
using Cratefall.Rooms.Server;

namespace Cratefall.Game.Tests.Match;

public sealed class InGameManagerTests
{
    /// <summary>
    /// Looked up on every use and not kept, so a test gets the manager of its own match scene.
    /// </summary>
    private static InGameManager Manager => InGameManager.instance!;

    private static PopUpManager Pm => PopUpManager.instance!;

    /// <summary>What the world units saw when the leave notification reached them, before anything else of the sequence.</summary>
    private sealed record AtNotification(int SurviveTime, bool InRoom, int OwnKeys, string? Scene);

    /// <summary>
    /// The rows separate credit from advertising: Death and Exit owe an interstitial even with 0 s
    /// survived, while UnExpectably credits its 7 s and owes none.
    /// </summary>
    [Theory]
    [InlineData(InGameManager.LeaveType.Death, 7, true)]
    [InlineData(InGameManager.LeaveType.Death, 0, true)]
    [InlineData(InGameManager.LeaveType.Exit, 0, true)]
    [InlineData(InGameManager.LeaveType.UnExpectably, 7, false)]
    public void The_leave_sequence_credits_reports_clears_leaves_and_loads_the_lobby(InGameManager.LeaveType type, int credited, bool interstitialOwed)
    {
        using MatchRig rig = MatchRig.InMatch(backend: true, peersFirst: 1);
        rig.OwnSlot();
        var seen = new List<AtNotification>();
        // The snapshot has to be taken inside the handler, because the rest of the sequence
        // changes what it reads: the time goes back to 0, the property table is emptied, the room
        // is left and the lobby replaces the scene.
        InGameManager._playerLeaved.Add(() => seen.Add(new AtNotification(
            Global.surviveTime, Net.InRoom, Net.LocalPlayer!.CustomProperties.Count, MatchRig.SceneName)));
        // Kept now because the number is needed after the room is left, to pick this participant
        // out of what the peer recorded.
        int me = Net.LocalPlayer!.ActorNumber;

        switch (type)
        {
            case InGameManager.LeaveType.Death:
                // A death before the first second leaves no survival property: 0 is shown and credited.
                if (credited > 0)
                {
                    rig.Survive(credited);
                }
                var result = (Popup_Result)Pm.ShowPopUp(PopUpState.Popup_Result);
                rig.Step();
                Pointer.Click(rig.Game, result.Transform.Find("Frame/Lobby")!.SceneObject);
                rig.RunUntil(() => seen.Count > 0, "the leave");
                Assert.False(result.IsOpen);
                break;
            case InGameManager.LeaveType.Exit:
                rig.Game.Host.Input.TapKey(Key.Escape);
                rig.Step();
                var question = (Popup_YesNo)Pm.GetPopup(PopUpState.Popup_YesNo)!;
                Assert.True(question.IsOpen);
                Assert.Equal(ClientData.Get().Get_Text(17), question._text!.Value);
                rig.Step();
                Pointer.Click(rig.Game, question.Transform.Find("Frame/Yes")!.SceneObject);
                rig.RunUntil(() => seen.Count > 0, "the leave");
                break;
            default:
                // Died, then the application went to the background while the result was shown.
                rig.Survive(7);
                Pm.ShowPopUp(PopUpState.Popup_Result);
                // There is no wait for the notification in this branch: the pause must bring on
                // the leave by the end of the single step below, or Assert.Single finds an empty
                // list.
                rig.Game.Host.NotifyPause(true);
                rig.Step();
                break;
        }

        AtNotification first = Assert.Single(seen);
        // OwnKeys is copied from the observed value, so this equality really compares the other
        // three fields; the key count gets its own lower bound next, since it differs between the
        // rows.
        Assert.Equal(new AtNotification(credited, true, first.OwnKeys, "InGame"), first);
        Assert.True(first.OwnKeys >= 2);
        // The local participant may already be gone, which counts as an empty table. The message
        // lists the keys that were left over.
        Assert.True((Net.LocalPlayer?.CustomProperties.Count ?? 0) == 0, string.Join(",", Net.LocalPlayer?.CustomProperties.Select(kv => kv.Key + "=" + kv.Value) ?? []));
        // No frame is stepped between seeing the notification and these checks, so the cleared
        // table, the flag, the reset time and the scene type must be settled by then. Only the
        // scene load, the room traffic and the backend are given time.
        Assert.Equal(interstitialOwed, Lobby._showInterstitial);
        Assert.Equal(0, Global.surviveTime);
        Assert.Equal(Scene_Type.Lobby, Scene_Manager._sceneType);

        rig.RunUntil(() => MatchRig.SceneName == "Lobby", "the lobby");
        // Both ends are awaited, because the game can consider itself out of the room before the
        // peer has heard of it. The peer's count of 1 is the peer alone.
        rig.RunUntil(() => !Net.InRoom && rig.Peer(0).Client.CurrentRoom!.Participants.Count == 1, "the room left");
        // The others saw the table emptied before the participant left.
        RoomPeer peer = rig.Peer(0);
        // Earlier updates from this actor carry its slot, skin and time, so only the last one is
        // expected to be empty.
        Assert.Empty(peer.OthersUpdates.Last(u => u.Actor == me).Table);
        Assert.Equal(me, Assert.Single(peer.Left));
        rig.RunUntil(() => rig.StoredGameEnds().Count == 1, "the GameEnd event", 25);
        Assert.Equal("SurviveTime=" + credited, Assert.Single(rig.StoredGameEnds()));
        // Null, meaning nothing stored, becomes -1. In the rows that credit 0 the wait therefore
        // ends only once a 0 has really been written.
        rig.RunUntil(() => (rig.StoredExp() ?? -1) == credited, "the experience");
    }

    /// <summary>
    /// Each notification runs a whole leave sequence. The first resets Global.surviveTime, so the
    /// second finds 0: two events are stored, but the experience is 5 + 0 = 5.
    /// </summary>
    [Fact]
    public void Focus_loss_and_pause_in_one_frame_leave_twice_and_the_second_credits_0()
    {
        using MatchRig rig = MatchRig.InMatch(backend: true);
        rig.OwnSlot();
        int notified = 0;
        InGameManager._playerLeaved.Add(() => notified++);
        rig.Survive(5);
        Pm.ShowPopUp(PopUpState.Popup_Result);
        Assert.Equal(5, Global.surviveTime);

        using var log = new Services.LogCapture();
        // Both notifications come before a frame is stepped, so the second arrives while the match
        // scene is still loaded.
        rig.Game.Host.NotifyFocus(false);
        rig.Game.Host.NotifyPause(true);
        rig.Step();

        Assert.Equal(2, notified);
        Assert.Equal(
            new[] { "Match ended (UnExpectably): survived 5 s.", "Match ended (UnExpectably): survived 0 s." },
            log.Lines.Where(l => l.Text.StartsWith("Match ended", StringComparison.Ordinal)).Select(l => l.Text));
        Assert.False(Lobby._showInterstitial);
        rig.RunUntil(() => MatchRig.SceneName == "Lobby", "the lobby");
        rig.RunUntil(() => rig.StoredGameEnds().Count == 2, "both GameEnd events", 25);
        Assert.Equal(new[] { "SurviveTime=5", "SurviveTime=0" }, rig.StoredGameEnds());
        rig.RunUntil(() => rig.StoredExp() == 5, "the experience");
        // The wait above ends as soon as 5 is stored. The extra half second would let a second
        // credit arrive and show up as a different total.
        rig.RunFor(0.5f);
        Assert.Equal(5, rig.StoredExp());
    }

    [Fact]
    public void Closing_the_game_in_a_match_credits_and_reports_it_before_the_backend_client_stops()
    {
        using MatchRig rig = MatchRig.InMatch(backend: true);
        rig.OwnSlot();
        // Died; the result is shown when the player closes the game.
        rig.Survive(6);
        Pm.ShowPopUp(PopUpState.Popup_Result);
        rig.Step();
        // Read before the shutdown, which destroys the backend client that knows the user.
        string user = BackendManager.instance!.User!.UserId;

        // The whole shutdown: every quit handler, then every object destroyed, the backend client among them.
        rig.Game.Host.Dispose();

        // No frames run after Dispose, so nothing can be waited for: the event and the credit must
        // both be stored by the time it returns.
        Assert.Equal(new[] { "SurviveTime=6" }, rig.StoredGameEnds());
        // Asks the backend itself by user id, since the game's own client has ended.
        Assert.Equal(6, rig.Backend!.SkinFields(user, out _)["Exp"].GetInt64());
    }

    [Fact]
    public void Gaining_focus_does_nothing()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        // Only the loss of focus leaves a match. The frames run afterwards give a mistaken leave
        // time to show.
        rig.Game.Host.NotifyFocus(true);
        rig.RunFor(0.2f);
        Assert.Equal("InGame", MatchRig.SceneName);
        Assert.True(Net.InRoom);
    }

    /// <summary>
    /// The third row has one slot reported twice: 5, 5 and 0 out of 6 must leave the four slots 1
    /// to 4, not three. In the last row a single slot is free and has to come up in all 4000 draws.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 2 }, new[] { 1, 3 })]
    [InlineData(4, new int[0], new[] { 0, 1, 2, 3 })]
    [InlineData(6, new[] { 5, 5, 0 }, new[] { 1, 2, 3, 4 })]
    [InlineData(3, new[] { 0, 1 }, new[] { 2 })]
    public void The_slot_is_drawn_uniformly_from_the_slots_the_others_leave_free(int max, int[] taken, int[] free)
    {
        // With a fixed seed the draws repeat from run to run, so the tolerance below cannot fail
        // now and then by chance.
        MatchRandom.Seed(1234);
        // Free slots start with a count of 0, so one that is never drawn fails the range check
        // instead of being missing from it.
        var counts = free.ToDictionary(f => f, _ => 0);
        const int draws = 4000;
        for (int i = 0; i < draws; i++)
        {
            int slot = InGameManager.Choose_Slot(max, taken);
            Assert.Contains(slot, free);
            counts[slot]++;
        }
        // Each free slot close to its fair share (binomial spread is about 1.5 % at 4000 draws).
        foreach (int c in counts.Values)
        {
            // With four free slots each must come up 800 to 1200 times, with two 1800 to 2200
            // times.
            Assert.InRange(c / (double)draws, 1.0 / free.Length - 0.05, 1.0 / free.Length + 0.05);
        }
    }

    [Fact]
    public void In_a_room_of_6_whose_others_hold_0_and_2_the_match_takes_a_free_slot_and_publishes_the_skin()
    {
        using MatchRig rig = MatchRig.InMatch(maxPlayers: 6, peersFirst: 2, beforeMatch: r =>
        {
            Player._skinType = Skin_Type.Skin_1 + 11;
            r.Peer(0).SetProps(0, Skin_Type.Max);
            r.Peer(1).SetProps(2, Skin_Type.Max);
            // The peers' slots must have reached the game before the match scene draws its own;
            // otherwise 0 and 2 would still look free.
            r.RunFor(0.2f);
        });
        int slot = rig.OwnSlot();
        Assert.Contains(slot, new[] { 1, 3, 4, 5 });
        Assert.Equal(11, Net.LocalPlayer!.CustomProperties[Constant.KEY_SKIN]);
        rig.RunUntil(() => Player.instance != null, "the local avatar");
    }

    [Fact]
    public void The_back_key_with_a_popup_open_only_closes_it_and_with_none_asks_and_no_keeps_the_match()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        UIPopUp option = Pm.ShowPopUp(PopUpState.Popup_Option);
        rig.Game.Host.Input.TapKey(Key.Escape);
        rig.Step();
        Assert.False(option.IsOpen);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_YesNo));

        rig.Survive(3);
        // Closing the result with the back key is not the same as pressing its Lobby button: the
        // popup goes, but the match and the room stay.
        UIPopUp result = Pm.ShowPopUp(PopUpState.Popup_Result);
        rig.Game.Host.Input.TapKey(Key.Escape);
        rig.Step();
        Assert.False(result.IsOpen);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_YesNo));
        Assert.Equal("InGame", MatchRig.SceneName);

        // This third press finds no popup open, which is the condition for the question; the two
        // presses before it were used up on closing one.
        rig.Game.Host.Input.TapKey(Key.Escape);
        rig.Step();
        var question = (Popup_YesNo)Pm.GetPopup(PopUpState.Popup_YesNo)!;
        Assert.True(question.IsOpen);
        Pointer.Click(rig.Game, question.Transform.Find("Frame/No")!.SceneObject);
        rig.RunFor(0.3f);
        Assert.False(question.IsOpen);
        Assert.Equal("InGame", MatchRig.SceneName);
        Assert.True(Net.InRoom);
    }

    /// <summary>
    /// The first value selects how the server ends. "host closed" makes the same Stop call as
    /// "stopped" but on a server marked as hosted by a player, which changes the text. "killed"
    /// ends it without Stop, and the lobby then reports only that the server cannot be reached.
    /// </summary>
    public static TheoryData<string, bool, string> MatchEndings => new()
    {
        // How the match ends, whether the player had died (the result popup showing 9 s), what the lobby says.
        { "stopped", true, "The server shut down. The match has ended." },
        { "stopped", false, "The server shut down. The match has ended." },
        { "host closed", true, "The player hosting this match closed the game." },
        { "killed", false, "The server cannot be reached.\nPlease try again in a moment." },
    };

    [Theory]
    [MemberData(nameof(MatchEndings))]
    public void A_match_ended_by_the_service_is_credited_as_any_leave_and_the_lobby_says_why(string ending, bool died, string told)
    {
        using MatchRig rig = MatchRig.InMatch(backend: true, roomOptions: new RoomServerOptions { HostedByPlayer = ending == "host closed" });
        rig.OwnSlot();
        int notified = 0;
        InGameManager._playerLeaved.Add(() => notified++);
        int credited;
        if (died)
        {
            rig.Survive(9);
            Pm.ShowPopUp(PopUpState.Popup_Result);
            credited = 9;
        }
        else
        {
            // Alive: what counts is the time survived so far.
            rig.RunUntil(() => Player.instance != null && Player.instance._surviveTime >= 2, "two seconds survived");
            // A lower bound only, as the avatar is still alive and its time keeps rising until the
            // end of the match is noticed.
            credited = Player.instance!._surviveTime;
        }
        // The credit is checked as a difference from this value, with a player who has nothing
        // stored yet starting at 0.
        long exp = rig.StoredExp() ?? 0;
        float endedAt = Time.TimeSinceStart;
        if (ending == "killed")
        {
            rig.Rooms.Kill();
        }
        else
        {
            rig.Rooms.Stop("maintenance");
        }
        rig.RunUntil(() => MatchRig.SceneName == "Lobby" && Pm.Is_Popup(PopUpState.Popup_Common), "the lobby with the reason", 5);
        // Elapsed game time rounded up to whole seconds. If the lobby shows its reason 1.2 s after
        // the end, this is 2, and a player who had 2 s may be reported with 2 to 4.
        int counting = (int)MathF.Ceiling(Time.TimeSinceStart - endedAt);
        Assert.Equal(1, notified);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_Result));
        Assert.Equal(told, ((Popup_Common)Pm.GetPopup(PopUpState.Popup_Common)!)._text!.Value);
        // Being thrown out by the service owes no interstitial, even when the player had already
        // died and was looking at the result.
        Assert.False(Lobby._showInterstitial);
        rig.RunUntil(() => rig.StoredGameEnds().Count == 1, "the report");
        int reported = int.Parse(rig.StoredGameEnds()[0]["SurviveTime=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // A living player's time goes on counting until the end reaches it (a killed server is noticed a moment later).
        Assert.InRange(reported, credited, died ? credited : credited + counting);
        rig.RunUntil(() => rig.StoredExp() == exp + reported, "the credit");
    }

    /// <summary>
    /// The count is of the others, not of the room: with one other, two participants in all, the
    /// role stays; with two others it moves.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Change_Master_hands_the_role_to_one_of_the_others_only_when_there_are_two(int others, bool handsOver)
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        for (int i = 0; i < others; i++)
        {
            rig.AddPeer();
        }
        Assert.True(Net.IsMasterClient);
        var switched = new List<Participant>();
        InGameManager._masterChanged.Add(p => switched.Add(p));

        Manager.Change_Master();
        // Gives the change time to go through the server. When no handover is expected, it also
        // gives a wrong one time to appear.
        rig.RunFor(0.5f);

        Assert.Equal(!handsOver, Net.IsMasterClient);
        if (handsOver)
        {
            Participant master = Assert.Single(switched);
            Assert.False(master.IsLocal);
            Assert.Equal(master, Net.MasterClient);
        }
        else
        {
            Assert.Empty(switched);
        }
    }

    [Fact]
    public void A_master_switch_reaches_every_registered_world_unit_once_and_the_list_is_emptied_with_the_match()
    {
        using MatchRig rig = MatchRig.InMatch(peersFirst: 1);
        rig.OwnSlot();
        var calls = new List<string>();
        InGameManager._masterChanged.Add(p => calls.Add("a" + p.ActorNumber));
        InGameManager._masterChanged.Add(p => calls.Add("b" + p.ActorNumber));
        int local = Net.LocalPlayer!.ActorNumber;

        Assert.False(Net.IsMasterClient);
        RoomPeer peer = rig.Peer(0);
        // The peer joined first and is master, so it is the one to give the role away. The
        // participant is looked up in the peer's own room by actor number, which both clients
        // share.
        peer.Client.SetMasterClient(peer.Client.CurrentRoom!.Participants.Single(p => p.ActorNumber == local));
        rig.RunUntil(() => Net.IsMasterClient, "the master role");
        // One call per handler, in the order in which they were added.
        Assert.Equal(new[] { "a" + local, "b" + local }, calls);

        Manager.Leave(InGameManager.LeaveType.Exit);
        rig.RunUntil(() => MatchRig.SceneName == "Lobby", "the lobby");
        // The list is static and outlives the scene, so an entry left behind would be called in
        // the next match for a unit that no longer exists.
        Assert.Empty(InGameManager._masterChanged);
    }
}
