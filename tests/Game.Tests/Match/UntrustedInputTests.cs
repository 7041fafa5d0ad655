using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

/// <summary>
/// What another participant sends is checked where the match uses it: remote calls from a sender that does
/// not control the object, arguments out of range and player properties out of range are dropped or ignored,
/// never thrown, and nothing of the match breaks.
/// </summary>
public sealed class UntrustedInputTests
{
    private const int Stranger = 999;
    private const int Free = 1000;
    private const int Mine = 1001;

    private static int Me => Net.LocalPlayer!.ActorNumber;

    public static TheoryData<string, string, object?[]> DroppedCalls => new()
    {
        // The own avatar: only its owner sends its calls, and the owner's own game never gets them.
        { "avatar from a stranger", "Play_Animation", [(int)Player.State.Death, false] },
        { "avatar from a stranger", "Set_Text", [0] },
        // Arguments no sender may give.
        { "avatar from its controller", "Play_Animation", [99, false] },
        { "avatar from its controller", "Play_Animation", [(int)Player.State.Max, true] },
        { "avatar from its controller", "Set_Text", [40] },
        { "avatar from its controller", "Set_Text", [-1] },
        { "block from its controller", "Play_Animation", [99] },
        { "block from its controller", "Play_Animation", [(int)Ob_Block.State.Max] },
        { "block from a stranger", "Play_Animation", [(int)Ob_Block.State.Break] },
        { "block from its controller", "Sync_Speed", [new Vector2(1e6f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(DroppedCalls))]
    public void A_call_from_a_sender_not_allowed_or_with_arguments_out_of_range_changes_nothing(string target, string method, object?[] args)
    {
        using MatchRoom m = MatchRoom.Start();
        var errors = new List<string>();
        Log.ErrorLogged += errors.Add;
        try
        {
            Player avatar = m.SpawnLocalAvatar(idx: 2);
            Ob_Block block = m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE);
            NetworkView view = target.StartsWith("avatar", StringComparison.Ordinal) ? avatar._pv! : block._pv!;
            int sender = target.EndsWith("stranger", StringComparison.Ordinal) ? Stranger : Me;
            var before = (Avatar: avatar._state, avatar._second, Block: block._state, block._vSpeed);

            view.ReceiveRpc(sender, Me, method, args);
            // A call runs at once: nothing of either object changed.
            Assert.Equal(before, (avatar._state, avatar._second, block._state, block._vSpeed));
            m.RunFor(1.5f);

            Assert.True(avatar != null, "the avatar is still there");
            Assert.NotEqual(Player.State.Death, avatar._state);
            // Still protected: its own countdown runs for 3 s.
            Assert.Equal(Layers.NameToLayer(Player.LAYER_OVERWHELMING), avatar.SceneObject.Layer);
            Assert.Empty(errors);
        }
        finally
        {
            Log.ErrorLogged -= errors.Add;
        }
    }

    [Fact]
    public void A_stomp_reported_by_any_participant_kills_the_creature()
    {
        using MatchRoom m = MatchRoom.Start();
        Human creature = m.SpawnRoomObject<Human>(HumanManager.TEMPLATE_FOLDER + "Human");
        creature._pv!.ReceiveRpc(Stranger, Me, "Die", []);
        Assert.False(creature._collider!.Enabled);
    }

    public static TheoryData<string, Dictionary<string, int>> BadProperties => new()
    {
        // "i" = Free: a slot nobody holds; Mine: the slot the local player (who joined earlier) holds.
        { "a slot beyond the colours", new() { ["i"] = 40, ["l"] = 3, ["s"] = 5, ["p"] = 0 } },
        { "a negative slot", new() { ["i"] = -1, ["l"] = 3, ["s"] = 5, ["p"] = 0 } },
        { "a skin beyond the skins and a protection beyond its countdown", new() { ["i"] = Free, ["l"] = 500, ["s"] = 5, ["p"] = 77 } },
        { "a negative survival time", new() { ["i"] = Free, ["l"] = -7, ["s"] = -3, ["p"] = -2 } },
        { "the local player's slot", new() { ["i"] = Mine, ["l"] = 3, ["s"] = 9, ["p"] = 0 } },
    };

    [Theory]
    [MemberData(nameof(BadProperties))]
    public void A_property_value_out_of_range_is_ignored_by_the_avatar_and_the_ranking(string what, Dictionary<string, int> props)
    {
        using MatchRoom m = MatchRoom.Start();
        var errors = new List<string>();
        Log.ErrorLogged += errors.Add;
        try
        {
            m.SpawnLocalAvatar(idx: 2);
            int mine = Net.LocalPlayer!.CustomProperties["i"];
            props = new Dictionary<string, int>(props)
            {
                ["i"] = props["i"] switch { Free => (mine + 1) % 6, Mine => mine, var v => v },
            };
            RawPeer peer = m.AddPeer();
            peer.Client.SetProperties(props);
            m.RunFor(0.2f);
            peer.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
            Player? copy = null;
            m.RunUntil(() => (copy = MatchRoom.All<Player>().FirstOrDefault(p => !p.Is_Mine())) != null, "the peer's avatar");
            m.RunFor(1.2f);

            Color[] colours = ClientData.Get().Colors.Select(c => (Color)c).ToArray();
            bool validSlot = props["i"] is >= 0 and < 6 && props["i"] != mine;
            // The protection look animates the alpha only.
            Color tint = copy!._color!.Color;
            Assert.True(validSlot == colours.Any(c => (c.R, c.G, c.B) == (tint.R, tint.G, tint.B)), $"slot {props["i"]} (mine {mine}): {tint}");
            bool validSkin = props["l"] is >= 0 and < (int)Skin_Type.Max;
            Assert.Equal(validSkin, copy._skin!.Enabled);
            if (props["p"] is < 0 or > 3)
            {
                Assert.Equal(Layers.NameToLayer(Player.LAYER_OVERWHELMING), copy.SceneObject.Layer);
            }
            InGameRank rank = SceneObject.Find("Rank")!.GetComponent<InGameRank>()!;
            rank.SetRank();
            // The peer's record is ranked only with a slot of its own and a survival time that can be.
            bool ranked = rank._listElement.Any(r => r.SceneObject.ActiveSelf && r._tRecord!.Value == props["s"] + "s");
            Assert.Equal(validSlot && props["s"] > 0, ranked);
            Assert.True(errors.Count == 0, what + ": " + string.Join(" | ", errors));
        }
        finally
        {
            Log.ErrorLogged -= errors.Add;
        }
    }

    [Fact]
    public void A_room_that_is_not_the_game_s_shape_is_left_with_a_message()
    {
        // A generic server lets a creator choose any size; the game does not play in such a room.
        using MatchRoom m = MatchRoom.Connect(peersFirst: 1, maxPlayers: 16);
        Net.JoinOrCreateRoom(m.RoomName, new RoomOptions { MaxPlayers = 16 });
        PopUpManager popups = PopUpManager.instance!;
        m.RunUntil(() => popups.Is_Popup(PopUpState.Popup_Common), "the message");
        m.RunFor(1f);

        Assert.False(Net.InRoom);
        Assert.Equal("That room is not made for this game.", ((Popup_Common)popups.GetPopup(PopUpState.Popup_Common)!)._text!.Value);
        Assert.Equal("Lobby", SceneLoader.ActiveScene?.Name);
        Assert.True(Player.instance == null);
    }
}
