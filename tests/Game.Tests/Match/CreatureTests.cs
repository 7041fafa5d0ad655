/*
 * Checks the walking creatures: where they start, how they turn and keep their speed, what kills
 * them and how they vanish. The game is the master in all of these tests, so it moves and removes
 * the creatures, while a RawPeer shows what the others are told or sends a stomp from outside.
 * SpawnAt creates a creature and From builds a contact for On_Contact. A disabled collider is the
 * sign of death; the object itself goes later, when the death animation ends.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

public sealed class CreatureTests
{
    private static Human SpawnAt(MatchRoom m, string template, float x)
    {
        Human h = m.SpawnRoomObject<Human>(HumanManager.TEMPLATE_FOLDER + template);
        // One frame lets the creature take its place and begin walking before the caller reads its
        // position.
        m.Step();
        return h;
    }

    /// <summary>
    /// The normal points towards the creature, so (0, -1) means that the other object is above it.
    /// </summary>
    private static Collision2D From(Human h, string tag, float nx, float ny)
    {
        SceneObject other = SceneObject.Create("Other");
        other.Tag = tag;
        BoxCollider2D box = other.AddComponent<BoxCollider2D>();
        return new Collision2D(box, [new ContactPoint2D(Vector2.Zero, new Vector2(nx, ny), h._collider!, box)]);
    }

    [Fact]
    public void A_creature_starts_at_a_spawn_point_walking_towards_the_middle()
    {
        using MatchRoom m = MatchRoom.Start();
        for (int i = 0; i < 12; i++)
        {
            Human h = SpawnAt(m, "Human", 0);
            float x = h.Transform.Position.X;
            // Walked a few frames since it was placed.
            Assert.Contains(HumanManager.instance!._trRespawns, t => MathF.Abs(t.Position.X - x) < 0.3f);
            // A creature left of 0 walks right, the others walk left, so it heads inwards from
            // either side. Its scale is 1 when facing right, the reverse of the avatar's.
            Assert.Equal(x < 0 ? Dir.Right : Dir.Left, h._dir);
            Assert.Equal(x < 0 ? 1f : -1f, h.Transform.LocalScale.X);
            Assert.Same(HumanManager.instance.Get_Respawan(), h.Transform.Parent);
        }
    }

    /// <summary>
    /// The turning point is inclusive: at or beyond it the creature turns right, and 0.1 inside it
    /// keeps walking left.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, Dir.Left, Dir.Right)]
    [InlineData(0f, Dir.Left, Dir.Right)]
    [InlineData(0.1f, Dir.Left, Dir.Left)]
    public void The_master_turns_a_creature_at_the_left_turning_point(float beyond, Dir before, Dir after)
    {
        using MatchRoom m = MatchRoom.Start();
        Human h = SpawnAt(m, "Human", 0);
        // A kinematic body is not pulled down by gravity while it is placed by hand.
        h._rigidBody!.IsKinematic = true;
        h.Set_Dir(before);
        h.Transform.Position = new Vector3(h._endPoints[0] + beyond, 0.2f, 0);
        m.Step();
        Assert.Equal(after, h._dir);
        // The turning points lie 2 units inside the ground's ends: a left end at -10 would give
        // -8.
        Assert.Equal(Ground.instance!.Get_End(Dir.Left).Position.X + 2f, h._endPoints[0]);
        Assert.Equal(Ground.instance.Get_End(Dir.Right).Position.X - 2f, h._endPoints[1]);
    }

    [Fact]
    public void The_master_turns_a_creature_at_the_right_turning_point_and_restores_its_speed_each_second()
    {
        using MatchRoom m = MatchRoom.Start();
        Human h = SpawnAt(m, "Human2", 0);
        h._rigidBody!.IsKinematic = true;
        h.Set_Dir(Dir.Right);
        h.Transform.Position = new Vector3(h._endPoints[1], 0.2f, 0);
        m.Step();
        Assert.Equal(Dir.Left, h._dir);
        h.Transform.Position = new Vector3(0, 0.2f, 0);
        // The speed is cleared by hand. Running 1.05 seconds covers one refresh at the one-second
        // interval, after which the creature must walk left again at full speed.
        h._rigidBody.Velocity = Vector2.Zero;
        m.RunFor(1.05f);
        Assert.Equal(-h._moveSpeed, h._rigidBody.Velocity.X);
    }

    /// <summary>
    /// Contacts from the side or from below leave the creature alive. From above both a player and
    /// a block kill it, but "Die" is sent to the others for the player alone.
    /// </summary>
    [Theory]
    [InlineData("Player", 0f, -1f, true, true)]
    [InlineData("Object", 0f, -1f, true, false)]
    [InlineData("Player", 1f, 0f, false, false)]
    [InlineData("Player", 0f, 1f, false, false)]
    [InlineData("Object", -1f, 0f, false, false)]
    public void Only_a_contact_from_above_kills_and_only_a_stomp_is_told_to_the_others(string tag, float nx, float ny, bool dies, bool told)
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        Global._bPlayEff = true;
        Human h = SpawnAt(m, "Human", 0);
        h.On_Contact(From(h, tag, nx, ny));
        // Checked before another frame runs: the collider is switched off within On_Contact
        // itself.
        Assert.Equal(!dies, h._collider!.Enabled);
        m.RunFor(0.2f);
        Assert.Equal(told, peer.Calls.Any(c => c.Method == "Die"));
    }

    [Fact]
    public void A_stomp_seen_by_another_participant_kills_the_creature_here_through_Die()
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        Human h = SpawnAt(m, "Human", 0);
        // The call is addressed by the view id the peer knows, so the creature must have reached
        // the peer first.
        m.RunUntil(() => peer.Spawned.Any(o => o.TemplatePath == HumanManager.TEMPLATE_FOLDER + "Human"), "peer sees the creature");
        int view = peer.Spawned.Single(o => o.TemplatePath == HumanManager.TEMPLATE_FOLDER + "Human").FirstViewId;
        peer.Client.SendRpc(view, "Die");
        m.RunUntil(() => !h._collider!.Enabled, "the remote stomp");
        Assert.Equal("Dead", h._animator!.CurrentState);
        // The master removes it when the death animation ends.
        SceneObject o = h.SceneObject;
        m.RunUntil(() => o == null, "removal", 2f);
    }

    [Fact]
    public void A_stomped_creature_dies_with_its_sound_and_vanishes_when_its_animation_ends()
    {
        using MatchRoom m = MatchRoom.Start();
        Global._bPlayEff = true;
        Human zombie = SpawnAt(m, "Human", 0);
        Human pig = SpawnAt(m, "Human2", 0);
        zombie.Transform.Position = new Vector3(PlayerCamera.instance!.Transform.Position.X, 0.2f, 0);
        pig.Transform.Position = zombie.Transform.Position;
        zombie.Die();
        pig.Die();
        var audio = (RecordingAudioBackend)m.Game.Host.GetService<IAudioBackend>()!;
        // The expected clip follows from the creature's type, so the test does not fix which
        // template is which. The NotEqual below makes sure that both sounds were covered.
        Assert.Contains(audio.Plays, p => p.ClipName == (zombie._type == Enemy_Type.Zombie ? "ZombieDeath" : "PigDeath"));
        Assert.Contains(audio.Plays, p => p.ClipName == (pig._type == Enemy_Type.Zombie ? "ZombieDeath" : "PigDeath"));
        Assert.NotEqual(zombie._type, pig._type);
        SceneObject zo = zombie.SceneObject;
        m.RunUntil(() => zo == null, "removal after the death animation", 2f);
    }

    [Theory]
    [InlineData("Human")]
    [InlineData("Human2")]
    public void A_dying_creature_stays_where_it_died_for_its_whole_death_animation(string template)
    {
        using MatchRoom m = MatchRoom.Start();
        Human h = SpawnAt(m, template, 0);
        h.Transform.Position = new Vector3(0, 0.05f, 0);
        // Half a second lets the creature settle on the ground, so the position read next is a
        // resting height.
        m.RunFor(0.5f);
        Vector3 before = h.Transform.Position;
        Assert.InRange(before.Y, -0.05f, 0.1f);
        // Death switches the collider off, so nothing would hold a body that still moves: it would
        // sink through the ground or slide on. The loop checks both axes within 0.02. Its 22
        // frames are about 0.37 seconds, short of the animation's end, so the object still exists
        // when it is read.
        h.Die();
        // The "Dead" animation lasts 0.4 s; past the next walking-speed refresh (every second) as well.
        for (int i = 0; i < 22; i++)
        {
            m.Step();
            Vector3 now = h.Transform.Position;
            Assert.InRange(now.Y, before.Y - 0.02f, before.Y + 0.02f);
            Assert.InRange(now.X, before.X - 0.02f, before.X + 0.02f);
        }
    }
}
