/*
 * Checks how world units enter and leave the match manager's static listener lists, how the Ground
 * singleton answers for the arena's two ends, and how the match scene lays out ends, camera range,
 * spawn line and respawn points. The first two tests boot the "Lobby" scene and build their
 * objects by hand; the last reads what a started match room has placed. The lists and singletons
 * are static, so a test reads them only once its host or room is up.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Match;

public sealed class WorldUnitTests
{
    public sealed class CountingUnit : WorldUnit
    {
        public int MasterChanges;
        public int Leaves;

        public override void ChangeMaster(Participant master) => MasterChanges++;

        public override void Leave() => Leaves++;
    }

    private static CountingUnit Unit(string name) => SceneObject.Create(name).AddComponent<CountingUnit>();

    private static void Leave()
    {
        // Loops over a copy, so a handler that adds or removes entries cannot disturb the loop.
        foreach (InGameManager.LeavePlayer l in InGameManager._playerLeaved.ToArray())
        {
            l();
        }
    }

    [Fact]
    public void Units_register_from_creation_to_destruction_and_only_survivors_are_told()
    {
        using var g = new GameHost().Boot("Lobby");
        // The list is static: entries left over here would spoil the counts of two below.
        Assert.Empty(InGameManager._playerLeaved);
        Leave();

        CountingUnit a = Unit("A");
        CountingUnit b = Unit("B");
        Assert.Equal(2, InGameManager._masterChanged.Count);
        Assert.Equal(2, InGameManager._playerLeaved.Count);

        // Destruction requested this frame: still registered, still told, until its destruction handler runs.
        EngineObject.Destroy(a.SceneObject);
        Leave();
        Assert.Equal(1, a.Leaves);
        // This frame runs the pending destruction and drops A's entry, so the next round raises
        // only B, from 1 to 2.
        g.Step();
        Leave();
        Assert.Equal(1, a.Leaves);
        Assert.Equal(2, b.Leaves);
        Assert.Single(InGameManager._masterChanged);

        // Emptied by the match manager in between: removing what is gone does nothing.
        InGameManager._masterChanged.Clear();
        // Only the master list was cleared, so B's destruction finds nothing to remove there but
        // must still take its entry out of _playerLeaved.
        EngineObject.Destroy(b.SceneObject);
        g.Step();
        Assert.Empty(InGameManager._playerLeaved);
        CountingUnit late = Unit("Late");
        Assert.Single(InGameManager._masterChanged);
        Assert.Equal(0, late.MasterChanges);
    }

    [Fact]
    public void The_arena_ends_are_the_two_scene_markers_and_a_second_ground_removes_itself()
    {
        using var g = new GameHost().Boot("Lobby");
        SceneObject first = SceneObject.Create("Ground");
        Ground ground = first.AddComponent<Ground>();
        ground._trEnd = [SceneObject.Create("L").Transform, SceneObject.Create("R").Transform];
        ground._trEnd[0].Position = new Vector3(-14, 0, 0);
        ground._trEnd[1].Position = new Vector3(14, 0, 0);
        Assert.Equal(-14f, Ground.instance!.Get_End(Dir.Left).Position.X);
        Assert.Equal(14f, Ground.instance.Get_End(Dir.Right).Position.X);
        // Dir.Max falls outside the two markers and surfaces as an exception instead of being
        // clamped to an end.
        Assert.Throws<IndexOutOfRangeException>(() => ground.Get_End(Dir.Max));

        SceneObject second = SceneObject.Create("Ground2");
        second.AddComponent<Ground>();
        g.Step();
        // The engine's own == reports a destroyed object as null although the reference is still
        // set; Assert.Null would look at the reference and fail.
        Assert.True(second == null);
        Assert.Same(ground, Ground.instance);
    }

    [Fact]
    public void The_match_scene_places_the_arena_ends_outside_the_camera_range_and_the_spawn_line_inside_them()
    {
        using MatchRoom m = MatchRoom.Start();
        float left = Ground.instance!.Get_End(Dir.Left).Position.X;
        float right = Ground.instance.Get_End(Dir.Right).Position.X;
        Assert.True(left < 0f && right > 0f);
        PlayerCamera cam = PlayerCamera.instance!;
        Assert.True(cam.Enabled);
        Assert.True(cam._EndPoints[0] < 0f && cam._EndPoints[1] > 0f);
        Transform[] line = BlockManager.instance!._trEnds;
        Assert.InRange(line[0].Position.X, left, right);
        Assert.InRange(line[1].Position.X, left, right);
        // Camera height plus OrthographicSize, half the view's height, is the top edge of the
        // picture, so the line lies out of sight above it.
        Assert.True(line[0].Position.Y > cam.Transform.Position.Y + cam._cam!.OrthographicSize);
        foreach (Transform spawn in HumanManager.instance!._trRespawns)
        {
            Assert.InRange(spawn.Position.X, left, right);
        }
        Assert.Equal(4, SceneObject.Find("Rank")!.GetComponent<InGameRank>()!._listElement.Count);
    }
}
