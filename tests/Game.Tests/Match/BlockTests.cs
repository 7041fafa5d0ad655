/*
 * Checks falling blocks and their spawner on both sides of the master role: spawn timing, the
 * countdown after landing, breaking and the handover to a new master. Without peersFirst the game
 * is the master and a RawPeer records what it sends. With peersFirst: 1 the peer is in the room
 * first and is the master, so the game just follows. The handover tests cover the two halves: the
 * leaving master sends Sync_Speed, and the next master applies the speed it received.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

public sealed class BlockTests
{
    /// <summary>
    /// The normal (0, 1) puts the ground underneath the block, which counts as a landing.
    /// </summary>
    private static Collision2D GroundContact(Ob_Block block)
    {
        SceneObject ground = SceneObject.Create("G");
        ground.Tag = "Ground";
        BoxCollider2D g = ground.AddComponent<BoxCollider2D>();
        return new Collision2D(g, [new ContactPoint2D(Vector2.Zero, new Vector2(0f, 1f), block._collider!, g)]);
    }

    /// <summary>
    /// Looks at the block container, so a block parented elsewhere is not counted. The list is a
    /// snapshot and does not follow later spawns or removals.
    /// </summary>
    private static List<Ob_Block> Blocks() =>
        InGameManager.instance!._trBlock!.SceneObject.GetComponentsInChildren<Ob_Block>().ToList();

    private static int Plays(MatchRoom m, string clip) =>
        ((RecordingAudioBackend)m.Game.Host.GetService<IAudioBackend>()!).Plays.Count(p => p.ClipName == clip);

    [Fact]
    public void The_master_spawns_a_block_every_one_to_two_seconds_on_the_spawn_line()
    {
        using MatchRoom m = MatchRoom.Start(spawners: true);
        // Stops the creature spawner, so that creatures do not mix with the blocks under test.
        HumanManager.instance!.Enabled = false;
        // Each spawn redraws the countdown; the next spawn follows after that many frames.
        BlockManager spawner = BlockManager.instance!;
        var draws = new List<(int Frame, float Drawn)>();
        float last = spawner._time;
        for (int i = 0; i < 60 * 8; i++)
        {
            m.Step();
            // The countdown falls from frame to frame, so a rise means that it was drawn again for
            // the next spawn.
            if (spawner._time > last)
            {
                draws.Add((i, spawner._time));
            }
            last = spawner._time;
        }
        Assert.True(draws.Count >= 4);
        for (int k = 1; k < draws.Count; k++)
        {
            Assert.InRange(draws[k - 1].Drawn, 1f, 2f);
            int frames = draws[k].Frame - draws[k - 1].Frame;
            // A draw of 1.51 seconds is 90.6 frames, so 90 to 92 are accepted. The extra frame
            // leaves room for the one in which the countdown runs out.
            Assert.InRange(frames, (int)MathF.Floor(draws[k - 1].Drawn * 60f), (int)MathF.Ceiling(draws[k - 1].Drawn * 60f) + 1);
        }

        Transform[] ends = BlockManager.instance!._trEnds;
        foreach (Ob_Block b in Blocks().Where(b => b._state == Ob_Block.State.Idle))
        {
            Assert.InRange(b.Transform.Position.X, ends[0].Position.X, ends[1].Position.X);
        }
    }

    [Fact]
    public void A_non_master_never_spawns_counts_down_or_removes_and_keeps_its_bodies_kinematic()
    {
        using MatchRoom m = MatchRoom.Start(peersFirst: 1, spawners: true);
        Assert.False(Net.IsMasterClient);
        // Longer than the longest spawn interval of 2 seconds, so a master would have spawned a
        // block by now.
        m.RunFor(3f);
        Assert.Empty(Blocks());

        // A block spawned by the master arrives kinematic and ignores its own ground contacts' countdown.
        RawPeer master = m.Peer(0);
        master.Client.SpawnRoomObject(BlockManager.TEMPLATE, new Vector3(0, 3, 0), Quaternion.Identity, Vector3.One);
        m.RunUntil(() => Blocks().Count == 1, "block copy");
        Ob_Block block = Blocks()[0];
        Assert.True(block._rigidBody!.IsKinematic);
        block.On_Contact(GroundContact(block));
        Assert.Equal(Ob_Block.State.landing, block._state);
        // The contact changes the state here too, but the countdown belongs to the master. The 5
        // seconds that follow exceed the longest countdown of 4, and the value must not move.
        float t = block._time;
        m.RunFor(5f);
        Assert.Equal(t, block._time);
        Assert.Equal(Ob_Block.State.landing, block._state);
        Assert.Single(Blocks());
    }

    [Fact]
    public void A_bounce_restarts_the_countdown_and_the_landing_sound_plays_once()
    {
        using MatchRoom m = MatchRoom.Start();
        Global._bPlayEff = true;
        Ob_Block block = m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE);
        block.On_Contact(GroundContact(block));
        Assert.InRange(block._time, 2f, 4f);
        m.RunFor(1f);
        // One second off a draw between 2 and 4 leaves 1 to 3; the 0.05 allows for frame rounding.
        Assert.InRange(block._time, 1f - 0.05f, 3f);
        // Placed below the range of a new draw, so a value from 2 to 4 after the next contact
        // proves the restart.
        block._time = 0.5f;
        block.On_Contact(GroundContact(block));
        Assert.InRange(block._time, 2f, 4f);
        Assert.Equal(Ob_Block.State.landing, block._state);
        Assert.Equal(1, Plays(m, "BlockLanding"));
    }

    [Fact]
    public void A_breaking_block_touches_nothing_and_disappears_everywhere_when_its_break_ends()
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        Ob_Block block = m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE);
        SceneObject o = block.SceneObject;
        // The peer has to see the block first; otherwise its absence at the end would prove
        // nothing.
        m.RunUntil(() => peer.Spawned.Count(x => x.TemplatePath == BlockManager.TEMPLATE) == 1, "peer sees the block");
        m.RunUntil(() => block._state == Ob_Block.State.landing, "landing on the real ground");
        m.RunUntil(() => block._state == Ob_Block.State.Break, "break after the countdown", 5f);
        Assert.False(block._collider!.Enabled);
        Assert.True(block._rigidBody!.IsKinematic);
        // The variable is not reassigned, so this becomes true through the engine's own
        // comparison, which reports a destroyed object as equal to null.
        m.RunUntil(() => o == null, "removal at the end of the break", 2f);
        m.RunUntil(() => !peer.Spawned.Any(x => x.TemplatePath == BlockManager.TEMPLATE), "removal on the peer");
        Assert.Equal(new object[] { (int)Ob_Block.State.landing, (int)Ob_Block.State.Break },
            peer.Calls.Where(c => c.Method == "Play_Animation").Select(c => c.Args[0]).ToArray());
    }

    [Fact]
    public void The_leaving_master_hands_each_block_its_velocity_and_flushes()
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        Ob_Block block = m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE);
        m.RunFor(0.3f);
        // No game frame runs between this reading and the callbacks, so the speed sent must equal
        // it exactly.
        Vector2 v = block._rigidBody!.Velocity;
        Assert.True(v.Y < 0f);
        // Iterates over a copy, so a callback may change the list while the loop runs.
        foreach (InGameManager.LeavePlayer leave in InGameManager._playerLeaved.ToArray())
        {
            leave();
        }
        // Just the peer is serviced and the game is not stepped. The call can arrive only if the
        // leave callback pushed it out itself. The wait ends after 30 rounds of 5 ms.
        for (int i = 0; i < 30 && !peer.Calls.Any(c => c.Method == "Sync_Speed"); i++)
        {
            peer.Client.Service();
            Thread.Sleep(5);
        }
        var sync = peer.Calls.Single(c => c.Method == "Sync_Speed");
        Assert.Equal(v, (Vector2)sync.Args[0]!);
    }

    [Fact]
    public void The_new_master_continues_the_fall_with_the_last_velocity_received()
    {
        using MatchRoom m = MatchRoom.Start(peersFirst: 1);
        RawPeer master = m.Peer(0);
        int view = master.Client.SpawnRoomObject(BlockManager.TEMPLATE, new Vector3(0, 8, 0), Quaternion.Identity, Vector3.One);
        // The master's own echo of the spawn may come a frame after the game's copy.
        m.RunUntil(() => Blocks().Count == 1 && master.Spawned.Any(o => o.TemplatePath == BlockManager.TEMPLATE), "block copy");
        Ob_Block block = Blocks()[0];
        int viewId = master.Spawned.Single(o => o.TemplatePath == BlockManager.TEMPLATE).FirstViewId;
        master.Client.SendRpc(viewId, "Sync_Speed", new Vector2(0.5f, -3f));
        // The received speed is kept in _vSpeed while the body is kinematic. Waiting for it
        // ensures that the master does not leave before the value is here.
        m.RunUntil(() => block._vSpeed != Vector2.Zero, "Sync_Speed arrives");
        master.Client.Leave();
        m.RunUntil(() => Net.IsMasterClient, "master switch");
        // The match manager passes the switch on; fire it as it does when it is not in the scene yet.
        if (block._rigidBody!.IsKinematic)
        {
            foreach (InGameManager.ChangeMaster cb in InGameManager._masterChanged.ToArray()) { cb(Net.LocalPlayer!); }
        }
        Assert.False(block._rigidBody.IsKinematic);
        // On taking over, the body becomes dynamic and starts with the stored speed, not from
        // rest.
        Assert.Equal(new Vector2(0.5f, -3f), block._rigidBody.Velocity);
        _ = view;
    }
}
