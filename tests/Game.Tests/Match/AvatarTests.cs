/*
 * Checks the avatar in a running match: contacts, death, the protection countdown, the survival
 * counter, jumping, walking and the copy of another participant's avatar. Tests start a MatchRoom
 * and, except for the remote copy, spawn the local avatar. They then either pass a hand-built
 * collision to On_Contact, which gives exact normals, or let frames run so that physics produces
 * the contact. RawPeer instances record the calls they receive, which shows what the other
 * participants were told. Frame counts in the loops take 60 steps as one second.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

public sealed class AvatarTests
{
    /// <summary>
    /// Builds a collision with one contact between the avatar's own collider and a new object with
    /// the given tag. The normal points towards the avatar: (0, 1) puts the other object
    /// underneath, (0, -1) above.
    /// </summary>
    private static Collision2D Contact(Player avatar, string tag, float nx, float ny)
    {
        SceneObject other = SceneObject.Create("Other_" + tag);
        other.Tag = tag;
        BoxCollider2D box = other.AddComponent<BoxCollider2D>();
        return new Collision2D(box, [new ContactPoint2D(Vector2.Zero, new Vector2(nx, ny), avatar._collider!, box)]);
    }

    /// <summary>
    /// The last column is the vertical speed after the contact. It starts at -3, so -3 means
    /// untouched, and 6 is the bounce that a _jumpSpeed of 12 gives.
    /// </summary>
    [Theory]
    // landing: on the ground or a block only resets the state; on a player or a creature it also bounces
    [InlineData("Ground", 0f, 1f, Player.State.Jump, Player.State.Idle, false, -3f)]
    [InlineData("Object", 0f, 1f, Player.State.Move, Player.State.Idle, false, -3f)]
    [InlineData("Player", 0f, 1f, Player.State.Jump, Player.State.Idle, false, 6f)]
    [InlineData("Human", 0f, 1f, Player.State.Jump, Player.State.Idle, false, 6f)]
    // side: a creature kills in any state, a player or a block does nothing
    [InlineData("Human", 1f, 0f, Player.State.Move, Player.State.Death, true, -3f)]
    [InlineData("Human", -1f, 0f, Player.State.Jump, Player.State.Death, true, -3f)]
    [InlineData("Player", 1f, 0f, Player.State.Move, Player.State.Move, false, -3f)]
    [InlineData("Object", -1f, 0f, Player.State.Idle, Player.State.Idle, false, -3f)]
    // from above: a block kills unless the avatar is jumping
    [InlineData("Object", 0f, -1f, Player.State.Idle, Player.State.Death, true, -3f)]
    [InlineData("Object", 0f, -1f, Player.State.Move, Player.State.Death, true, -3f)]
    [InlineData("Object", 0f, -1f, Player.State.Jump, Player.State.Jump, false, -3f)]
    [InlineData("Human", 0f, -1f, Player.State.Idle, Player.State.Idle, false, -3f)]
    public void Contact_rules_of_the_own_avatar(string tag, float nx, float ny, Player.State before, Player.State after, bool dies, float vyAfter)
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        avatar._jumpSpeed = 12f;
        avatar.Play_Animation(before, true);
        avatar._rigidBody!.Velocity = new Vector2(2f, -3f);
        int deaths = 0;
        // Added after the starting state was played, so that change is not counted. The handler
        // adds 1 for Death and 0 for other states.
        Player._stateChanged.Add(s => deaths += s == Player.State.Death ? 1 : 0);

        // This runs right after the spawn, while the protection countdown is still at its start,
        // and the deadly rows still kill. Protection therefore does not come from On_Contact; it
        // rests on the layer that keeps physics contacts away.
        avatar.On_Contact(Contact(avatar, tag, nx, ny));

        Assert.Equal(after, avatar._state);
        Assert.Equal(dies ? 1 : 0, deaths);
        Assert.Equal(dies, PopUpManager.instance!.Is_Popup(PopUpState.Popup_Result));
        Assert.Equal(dies, !avatar._collider!.Enabled);
        // Velocity is compared for survivors alone, because death turns the body Static. The
        // horizontal 2 must survive a bounce as well.
        if (!dies)
        {
            Assert.Equal(new Vector2(2f, vyAfter), avatar._rigidBody.Velocity);
        }
    }

    [Fact]
    public void The_first_decisive_contact_wins_so_a_landing_never_kills()
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        // Starting from Move makes the Idle expected below a proof that the landing was applied.
        avatar.Play_Animation(Player.State.Move, false);
        SceneObject ground = SceneObject.Create("G");
        ground.Tag = "Ground";
        SceneObject zombie = SceneObject.Create("Z");
        zombie.Tag = "Human";
        BoxCollider2D g = ground.AddComponent<BoxCollider2D>();
        BoxCollider2D z = zombie.AddComponent<BoxCollider2D>();
        // The order matters. (0.3, 0.2) stays under the threshold of 0.5 and is skipped, (0, 1) on
        // the ground decides for a landing, and the creature's (1, 0), which would kill if it came
        // first, is not reached.
        var c = new Collision2D(g, [
            new ContactPoint2D(Vector2.Zero, new Vector2(0.3f, 0.2f), avatar._collider!, z),
            new ContactPoint2D(Vector2.Zero, new Vector2(0f, 1f), avatar._collider!, g),
            new ContactPoint2D(Vector2.Zero, new Vector2(1f, 0f), avatar._collider!, z)]);
        avatar.On_Contact(c);
        Assert.Equal(Player.State.Idle, avatar._state);
        Assert.False(avatar._die);
    }

    [Fact]
    public void A_dead_avatar_plays_no_other_state_and_ignores_controls_and_contacts()
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        int deaths = 0;
        // Counts every state change, not just Death. A total of 1 thus proves that the five calls
        // after the first contact published nothing.
        Player._stateChanged.Add(_ => deaths++);
        // A block from above is deadly here because the avatar is not jumping.
        avatar.On_Contact(Contact(avatar, "Object", 0f, -1f));
        avatar.On_Contact(Contact(avatar, "Human", 1f, 0f));
        avatar.Jump_Ready();
        avatar.Move(Dir.Left);
        avatar.Stop();
        avatar.Play_Animation(Player.State.Death, true);
        Assert.Equal(Player.State.Death, avatar._state);
        Assert.Equal(1, deaths);
        Assert.Equal(RigidbodyType2D.Static, avatar._rigidBody!.BodyType);
    }

    [Fact]
    public void Real_physics_the_spawned_avatar_lands_on_the_ground_and_a_block_from_above_kills_it_after_protection()
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        m.RunFor(0.5f);
        Assert.Equal(Player.State.Idle, avatar._state);

        // Protected: the block passes through.
        Vector3 p = avatar.Transform.Position;
        m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE, new Vector3(p.X, p.Y + 4f, 0));
        // Together with the first half second this makes 2 seconds since the spawn, still inside
        // the 3 seconds of protection.
        m.RunFor(1.5f);
        Assert.False(avatar._die);

        // Brings the time to 4 seconds, past the protection, so the avatar is back on the "Player"
        // layer, where the next block can hit it.
        m.RunFor(2f);
        Assert.Equal(Layers.NameToLayer("Player"), avatar.SceneObject.Layer);
        m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE, new Vector3(avatar.Transform.Position.X, avatar.Transform.Position.Y + 4f, 0));
        m.RunUntil(() => avatar._die, "death by a falling block", 4f);
    }

    [Fact]
    public void Real_physics_a_creature_walking_into_the_side_kills_and_one_landed_on_dies_and_bounces_the_avatar()
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        // Outlasts the 3 seconds of protection; before that the creature could not touch the
        // avatar.
        m.RunFor(3.5f);
        Assert.Equal(Layers.NameToLayer("Player"), avatar.SceneObject.Layer);

        // Dropped onto a zombie: the zombie dies, the avatar bounces up and lives.
        Vector3 at = avatar.Transform.Position;
        Human below = m.SpawnRoomObject<Human>(HumanManager.TEMPLATE_FOLDER + "Human", new Vector3(at.X + 4f, 0.05f, 0));
        // A speed of 0 keeps the creature under the point from which the avatar is dropped.
        below._moveSpeed = 0f;
        below.Set_Dir(Dir.Left);
        m.RunFor(0.3f);
        avatar.Transform.Position = new Vector3(below.Transform.Position.X, 3f, 0);
        // Clears leftover motion, so the drop is a straight fall from y = 3.
        avatar._rigidBody!.Velocity = Vector2.Zero;
        float peak = float.MinValue;
        // The creature's collider is switched off when it dies, which makes it the signal for the
        // stomp.
        m.RunUntil(() => !below._collider!.Enabled, "the stomp", 2f);
        // The highest vertical speed over ten frames is kept, so the check does not depend on the
        // exact frame in which the bounce is applied, nor on gravity slowing it afterwards.
        for (int i = 0; i < 10; i++) { m.Step(); peak = MathF.Max(peak, avatar._rigidBody.Velocity.Y); }
        Assert.False(avatar._die);
        Assert.True(peak > 0f);

        // A zombie walking into its side kills it.
        m.RunFor(1.5f);
        Vector3 now = avatar.Transform.Position;
        Human walker = m.SpawnRoomObject<Human>(HumanManager.TEMPLATE_FOLDER + "Human", new Vector3(now.X + 3f, 0.05f, 0));
        // Overrides the direction chosen at the spawn, so that the creature walks from 3 units to
        // the right into the avatar's side.
        walker.Set_Dir(Dir.Left);
        m.RunUntil(() => avatar._die, "death by a creature's side", 4f);
    }

    [Fact]
    public void Protection_counts_down_3_2_1_0_on_the_label_the_property_and_the_layer()
    {
        // The other participant is in the room before the avatar exists, so it sees every step.
        using MatchRoom m = MatchRoom.Start(peersFirst: 1);
        RawPeer peer = m.Peer(0);
        Player avatar = m.SpawnLocalAvatar();
        Assert.Equal("3", avatar._tMaster!.Value);
        Assert.True(avatar._tMaster.SceneObject.ActiveSelf);
        Assert.Equal(Layers.NameToLayer("Player_Overwhelming"), avatar.SceneObject.Layer);
        var labels = new List<string>();
        var props = new List<int>();
        // 240 frames are 4 seconds, one more than the countdown needs.
        for (int i = 0; i < 4 * 60; i++)
        {
            m.Step();
            // A hidden label is noted as "-", which tells the end of the countdown from a label
            // that still shows text.
            string shown = avatar._tMaster.SceneObject.ActiveSelf ? avatar._tMaster.Value : "-";
            // Just changes are recorded, so 240 samples shrink to four entries and a skipped,
            // repeated or reversed step would show up in the list.
            if (labels.Count == 0 || labels[^1] != shown) { labels.Add(shown); }
            if (Net.LocalPlayer!.CustomProperties.TryGetValue("p", out int pv) && (props.Count == 0 || props[^1] != pv)) { props.Add(pv); }
        }
        Assert.Equal(new[] { "3", "2", "1", "-" }, labels);
        Assert.Equal(new[] { 3, 2, 1, 0 }, props);
        Assert.Equal(Layers.NameToLayer("Player"), avatar.SceneObject.Layer);
        // Gives the last call time to reach the peer before its record is compared.
        m.RunFor(0.2f);
        Assert.Equal(new object[] { 3, 2, 1, 0 }, peer.Calls.Where(c => c.Method == "Set_Text").Select(c => c.Args[0]).ToArray());
    }

    [Fact]
    public void Survival_counts_once_a_second_publishes_one_zero_after_death_then_stops()
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        var seen = new List<int>();
        // Notes the published "s" value when it differs from the last one noted. A key that is not
        // published yet is passed over.
        void Sample()
        {
            if (Net.LocalPlayer!.CustomProperties.TryGetValue("s", out int s) && (seen.Count == 0 || seen[^1] != s)) { seen.Add(s); }
        }
        // 195 frames are 3.25 seconds: enough for the counts at 1, 2 and 3 seconds, too short for
        // a fourth.
        for (int i = 0; i < 195; i++) { m.Step(); Sample(); }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        avatar.On_Contact(Contact(avatar, "Human", 1f, 0f));
        // Four more seconds would add further counts if the counter went on; a single 0 is
        // expected instead.
        for (int i = 0; i < 240; i++) { m.Step(); Sample(); }
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
        Assert.Equal(0, avatar._surviveTime);
    }

    [Fact]
    public void Jump_rules()
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        Player avatar = m.SpawnLocalAvatar();
        m.RunFor(0.5f);
        avatar._rigidBody!.Velocity = Vector2.Zero;
        avatar.Jump_Ready();
        Assert.Equal(Player.State.Jump, avatar._state);
        // Already jumping: ignored.
        avatar.Jump_Ready();
        // Jump_Ready sets the state and Jump gives the upward speed. The speed is compared before
        // another frame runs, since gravity would already have reduced it.
        avatar.Jump();
        Assert.Equal(avatar._jumpSpeed, avatar._rigidBody.Velocity.Y);
        m.RunFor(0.2f);
        // Jump_Ready was called twice, yet the peer must have received one jump animation: the
        // ignored call sends nothing.
        Assert.Single(peer.Calls, c => c.Method == "Play_Animation" && (int)c.Args[0]! == (int)Player.State.Jump);

        // Falling without having jumped still starts a jump.
        avatar.Play_Animation(Player.State.Idle, false);
        avatar._rigidBody.Velocity = new Vector2(0, -4f);
        avatar.Jump_Ready();
        Assert.Equal(Player.State.Jump, avatar._state);
    }

    [Fact]
    public void The_jump_animation_lifts_the_avatar_at_its_take_off_moment()
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        m.RunFor(0.5f);
        float y0 = avatar.Transform.Position.Y;
        avatar.Jump_Ready();
        // The test does not call Jump itself. The rise of more than half a unit shows that the
        // running animation triggers the take-off.
        m.RunFor(0.4f);
        Assert.True(avatar.Transform.Position.Y > y0 + 0.5f);
        m.RunFor(2f);
        Assert.Equal(Player.State.Idle, avatar._state);
    }

    /// <summary>
    /// The avatar faces left at scale 1 and is mirrored to face right. For Right the scale is -1,
    /// so -scaleX * _moveSpeed gives a positive speed.
    /// </summary>
    [Theory]
    [InlineData(Dir.Right, -1f)]
    [InlineData(Dir.Left, 1f)]
    public void Walking_faces_the_direction_and_sets_the_horizontal_speed(Dir dir, float scaleX)
    {
        using MatchRoom m = MatchRoom.Start();
        Player avatar = m.SpawnLocalAvatar();
        avatar.Move(dir);
        Assert.Equal(scaleX, avatar.Transform.LocalScale.X);
        Assert.Equal(scaleX, avatar._tMaster!.Transform.LocalScale.X);
        Assert.Equal(-scaleX * avatar._moveSpeed, avatar._rigidBody!.Velocity.X);
        Assert.Equal(Player.State.Move, avatar._state);
        avatar.Stop();
        Assert.Equal(0f, avatar._rigidBody.Velocity.X);
        // Dir.Max is the value held while the avatar walks in no direction.
        Assert.Equal(Dir.Max, avatar._dir);
        Assert.Equal(Player.State.Idle, avatar._state);
    }

    [Fact]
    public void A_remote_copy_has_no_body_takes_colour_and_skin_from_the_owner_and_follows_its_countdown()
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        // The own slot is read with the indexer next, which would throw while the key is missing.
        // Adding 2 modulo 6 gives a different slot: 0 becomes 2 and 5 becomes 1.
        m.RunUntil(() => Net.LocalPlayer!.CustomProperties.ContainsKey("i"), "the own slot");
        // A slot the local player does not hold: one held by an earlier participant would be ignored.
        int slot = (Net.LocalPlayer!.CustomProperties["i"] + 2) % 6;
        // Sent before the spawn, so the copy can take its colour and skin from the owner's
        // properties. With "p" at 0 there is no protection, hence the hidden label and the
        // "Player" layer below.
        peer.Client.SetProperties(new Dictionary<string, int> { ["i"] = slot, ["l"] = (int)Skin_Type.Skin_5, ["p"] = 0 });
        m.RunFor(0.2f);
        peer.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        Player? copy = null;
        m.RunUntil(() => (copy = Object_Of<Player>(p => !p.Is_Mine())) != null, "remote avatar");
        m.Step();
        Assert.True(copy!._rigidBody == null);
        Assert.True(copy.GetComponent<Rigidbody2D>() == null);
        Assert.Equal((Color)ClientData.Get().Colors[slot], copy._color!.Color);
        Assert.Equal("Skin_5", copy._skin!.Sprite!.Name);
        Assert.False(copy._tMaster!.SceneObject.ActiveSelf);
        Assert.Equal(Layers.NameToLayer("Player"), copy.SceneObject.Layer);
        // Player.instance must not be taken over by another participant's avatar.
        Assert.NotSame(copy, Player.instance);
    }

    /// <summary>
    /// Walks the world's root objects in order and returns the first component that meets the
    /// condition, or null, which lets RunUntil poll it until the object appears.
    /// </summary>
    private static T? Object_Of<T>(Func<T, bool> match) where T : class
    {
        foreach (SceneObject root in EngineHost.Current.World.Roots)
        {
            foreach (T c in root.GetComponentsInChildren<T>())
            {
                if (match(c)) { return c; }
            }
        }
        return null;
    }
}
