/*
 * Follows falling blocks between the local game and a raw peer, with either side as master.
 * Starting with peersFirst: 1 puts the peer in the room first, so it is the master; adding the
 * peer after the start leaves the role here. A block's body is kinematic while another
 * participant's states move it and simulated while this game is master, which is what the tests
 * wait for after passing the role on.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

/// <summary>Where room objects first appear, and what they do when the master role changes hands.</summary>
public sealed class SpawnAndHandOverTests
{
    private static List<Ob_Block> Blocks() =>
        InGameManager.instance!._trBlock!.SceneObject.GetComponentsInChildren<Ob_Block>().ToList();

    [Fact]
    public void A_copy_appears_where_the_master_dropped_it_never_at_the_arena_centre()
    {
        using MatchRoom m = MatchRoom.Start(peersFirst: 1);
        var at = new Vector3(3, 9, 0);
        m.Peer(0).Client.SpawnRoomObject(BlockManager.TEMPLATE, at, Quaternion.Identity, Vector3.One);
        // The first frame it exists, before any state of it arrived.
        m.RunUntil(() => Blocks().Count == 1, "the copy");
        // The position has to come from the spawn message itself, as the peer has sent no state.
        Assert.Equal(at, Blocks()[0].Transform.Position);
        Assert.True(Blocks()[0]._rigidBody!.IsKinematic);
    }

    [Fact]
    public void The_master_drops_each_block_from_the_spawn_line_and_tells_everyone_where()
    {
        using MatchRoom m = MatchRoom.Start(spawners: true);
        // Only blocks are wanted here, so the other spawner is turned off before the peer joins
        // and starts counting.
        HumanManager.instance!.Enabled = false;
        RawPeer peer = m.AddPeer();
        m.RunUntil(() => peer.Spawned.Count(o => o.TemplatePath == BlockManager.TEMPLATE) >= 2, "two blocks at the peer", 8);
        Transform[] ends = BlockManager.instance!._trEnds;
        foreach (var spawn in peer.Spawned.Where(o => o.TemplatePath == BlockManager.TEMPLATE))
        {
            // Height must match the spawn line exactly, while X may fall anywhere between its two
            // ends.
            Assert.Equal(ends[0].Position.Y, spawn.Position.Y);
            Assert.InRange(spawn.Position.X, ends[0].Position.X, ends[1].Position.X);
        }
    }

    [Fact]
    public void Taking_over_a_falling_block_without_a_hand_over_keeps_it_falling_from_where_it_was_drawn()
    {
        using MatchRoom m = MatchRoom.Start(peersFirst: 1);
        RawPeer master = m.Peer(0);
        int view = master.Client.SpawnRoomObject(BlockManager.TEMPLATE, new Vector3(0, 9, 0), Quaternion.Identity, Vector3.One);
        m.RunUntil(() => Blocks().Count == 1 && master.Spawned.Any(o => o.TemplatePath == BlockManager.TEMPLATE), "the copy");
        int viewId = master.Spawned.Single(o => o.TemplatePath == BlockManager.TEMPLATE).FirstViewId;
        Ob_Block block = Blocks()[0];
        // Falling at 5 units a second, one state every 20 ms of the master's clock.
        for (int i = 0; i < 15; i++)
        {
            // 0.1 units per 20 ms gives the 5 units a second; the last state, at i = 14, is at
            // height 7.6.
            master.SendState(viewId, new Vector3(0, 9 - (i * 0.1f), 0));
            Thread.Sleep(20);
            m.Step();
        }
        m.RunFor(0.2f);
        Vector3 drawn = block.Transform.Position;
        // The master's connection goes without a Sync_Speed: the master role moves here.
        master.Client.SetMasterClient(Net.LocalPlayer!.Inner);
        m.RunUntil(() => Net.IsMasterClient && !block._rigidBody!.IsKinematic, "the take-over");
        // The speed must be carried over from the received states, about -5. The range leaves room
        // for Thread.Sleep running long, yet rules out a block that restarts at rest.
        Assert.InRange(block._rigidBody!.Velocity.Y, -7f, -3f);
        Assert.True(Vector3.Distance(drawn, block.Transform.Position) < 0.3f, $"jumped from {drawn} to {block.Transform.Position}");
        _ = view;
    }

    [Fact]
    public void Handing_the_role_on_makes_the_blocks_here_follow_the_new_master_without_a_jump()
    {
        using MatchRoom m = MatchRoom.Start();
        RawPeer peer = m.AddPeer();
        Ob_Block block = m.SpawnRoomObject<Ob_Block>(BlockManager.TEMPLATE);
        m.RunFor(0.2f);
        int viewId = peer.Spawned.Single(o => o.TemplatePath == BlockManager.TEMPLATE).FirstViewId;
        Assert.True(Net.SetMasterClient(Net.PlayerListOthers[0]));
        m.RunUntil(() => !Net.IsMasterClient && block._rigidBody!.IsKinematic, "the role passed on");

        // The new master's stream starts half a unit behind what was drawn here (its copy was drawn a little behind).
        Vector3 drawn = block.Transform.Position;
        var seen = new List<Vector3>();
        // Offsets run from +0.5 down to 0.5 - 39 * 0.02 = -0.28 around the drawn position, so the
        // stream first disagrees with the picture and then passes through it.
        for (int i = 0; i < 40; i++)
        {
            peer.SendState(viewId, drawn + new Vector3(0, 0.5f - (i * 0.02f), 0));
            Thread.Sleep(10);
            m.Step();
            seen.Add(block.Transform.Position);
        }
        for (int i = 1; i < seen.Count; i++)
        {
            // Snapping to the first state would move the block 0.5 in one frame; the 0.15 limit
            // demands that the gap is closed over several.
            Assert.True(Vector3.Distance(seen[i - 1], seen[i]) < 0.15f, $"jumped at frame {i}: {string.Join(" ", seen.Select(s => s.Y.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}");
        }
        // And it ends up on the new master's path.
        Assert.True(Vector3.Distance(seen[^1], drawn + new Vector3(0, 0.5f - (39 * 0.02f), 0)) < 0.1f, $"{seen[^1]}");
    }
}
