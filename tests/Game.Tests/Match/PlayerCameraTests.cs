/*
 * Pins how the camera follows the local avatar: sideways within a range derived from the arena
 * ends, upwards to a top limit, and with smoothing. The tests boot the lobby only to have a
 * running engine, and Build puts together the ground, markers and camera they need. Tests that
 * depend on the range step one frame after Build before they use it. They then either call
 * Camera_Move themselves or set Player.instance and let the frames move the camera.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Match;

public sealed class PlayerCameraTests
{
    private sealed class Rig
    {
        public required PlayerCamera Camera { get; init; }
        public required Transform Target { get; init; }
    }

    /// <summary>Arena ends at ±<paramref name="end"/>, limit markers at ±<paramref name="limit"/> (range ±(end − limit)).</summary>
    private static Rig Build(float end, float limit, float topLimit = 5f, Vector3? cameraAt = null)
    {
        SceneObject ground = SceneObject.Create("Ground");
        Ground g = ground.AddComponent<Ground>();
        g._trEnd = [SceneObject.Create("Left", ground.Transform).Transform, SceneObject.Create("Right", ground.Transform).Transform];
        g._trEnd[0].Position = new Vector3(-end, 0, 0);
        g._trEnd[1].Position = new Vector3(end, 0, 0);

        SceneObject camObject = SceneObject.Create("Camera");
        // Must be set before PlayerCamera is added, because the component records its start
        // position as it is created.
        camObject.Transform.Position = cameraAt ?? new Vector3(0, 2, -10);
        Camera2D cam = camObject.AddComponent<Camera2D>();
        cam.OrthographicSize = 5f;
        PlayerCamera pc = camObject.AddComponent<PlayerCamera>();
        pc._cam = cam;
        pc._topLimit = topLimit;
        pc._trLimit = [SceneObject.Create("LimitL", camObject.Transform).Transform, SceneObject.Create("LimitR", camObject.Transform).Transform];
        // The markers are children of the camera, so local positions keep them at ±limit from its
        // centre wherever cameraAt puts it.
        pc._trLimit[0].LocalPosition = new Vector3(-limit, 0, 0);
        pc._trLimit[1].LocalPosition = new Vector3(limit, 0, 0);

        SceneObject target = SceneObject.Create("Target");
        return new Rig { Camera = pc, Target = target.Transform };
    }

    [Fact]
    public void Creation_records_the_start_and_registers_the_camera()
    {
        using var g = new GameHost().Boot("Lobby");
        Rig rig = Build(20, 8);
        Assert.Same(rig.Camera, PlayerCamera.instance);
        Assert.Equal(new Vector3(0, 2, -10), rig.Camera._vInitPosition);
        g.Step();
        // Ends at ±20 less markers at ±8 leave ±12 for the camera's centre.
        Assert.Equal(new[] { -12f, 12f }, rig.Camera._EndPoints);
        Assert.True(rig.Camera.Enabled);
    }

    /// <summary>
    /// With 8 and 8 the range shrinks to the single point 0; with 8 and 10 it turns inside out,
    /// from -8 + 10 = 2 on the left to 8 - 10 = -2 on the right. Both switch the component off.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(8, 10)]
    public void A_range_that_does_not_contain_zero_disables_the_follow_and_the_camera_stays(float end, float limit)
    {
        using var g = new GameHost().Boot("Lobby");
        Rig rig = Build(end, limit);
        g.Step();
        Assert.False(rig.Camera.Enabled);
        rig.Target.Position = new Vector3(6, 0, 0);
        g.Host.RunFor(1f);
        Assert.Equal(new Vector3(0, 2, -10), rig.Camera.Transform.Position);
    }

    [Theory]
    // Far right: pinned at the range bound; high: pinned at the top limit; low: no lower limit.
    [InlineData(100f, 0f, 12f, 0f)]
    [InlineData(-100f, 0f, -12f, 0f)]
    [InlineData(3f, 40f, 3f, 5f)]
    [InlineData(3f, -40f, 3f, -40f)]
    public void Without_lerp_the_camera_takes_the_targets_position_inside_its_limits(float tx, float ty, float ex, float ey)
    {
        using var g = new GameHost().Boot("Lobby");
        Rig rig = Build(20, 8);
        g.Step();
        rig.Target.Position = new Vector3(tx, ty, 0);
        rig.Camera.Camera_Move(false, rig.Target);
        // The camera keeps its own z of -10 although the target is at 0, and takes the target's y
        // without an offset, as no avatar has been looked up.
        Assert.Equal(new Vector3(ex, ey, -10), rig.Camera.Transform.Position);
    }

    [Fact]
    public void The_follow_takes_the_local_avatar_with_its_vertical_offset_and_closes_in_smoothly()
    {
        using var g = new GameHost().Boot("Lobby");
        Rig rig = Build(20, 8, topLimit: 50f);
        g.Step();
        Assert.True(rig.Camera.TrTrPlayer == null);

        SceneObject avatar = SceneObject.Create("Avatar");
        avatar.Transform.Position = new Vector3(4, -1, 0);
        Player.instance = avatar.AddComponent<Player>();
        Assert.Same(avatar.Transform, rig.Camera.TrTrPlayer);
        // The offset is the camera's height less the avatar's, 2 - (-1) = 3. The sideways gap of 4
        // is left out, so the follow still centres on the avatar.
        Assert.Equal(new Vector3(0, 3, 0), rig.Camera._diff);

        // One step moves 2 × the frame time of the way (outside a physics step, the frame's 1/60 s).
        rig.Camera.Camera_Move(true, avatar.Transform);
        Vector3 p = rig.Camera.Transform.Position;
        // At 1/60 s the share is 2/60, so the camera covers about 0.133 of the 4 units. Its height
        // does not change, because the goal -1 + 3 is where it already is.
        Assert.Equal(4f * 2f * Time.DeltaTime, p.X, 4);
        Assert.Equal(2f, p.Y, 4);

        g.Host.RunFor(5f);
        p = rig.Camera.Transform.Position;
        // Each step covers a share of what remains, so the goal is approached and not hit exactly;
        // after 5 s less than 0.001 is left, hence the two decimals.
        Assert.Equal(4f, p.X, 2);
        Assert.Equal(2f, p.Y, 2);
        Assert.Equal(-10f, p.Z);
    }

    [Fact]
    public void A_physics_step_of_half_a_second_or_more_reaches_the_goal_at_once()
    {
        using var g = new GameHost().Boot("Lobby");
        Rig rig = Build(20, 8, topLimit: 50f);
        g.Step();
        SceneObject avatar = SceneObject.Create("Avatar");
        avatar.Transform.Position = new Vector3(0, 0, 0);
        Player.instance = avatar.AddComponent<Player>();
        // Reading the property here also fixes the offset, with the camera at 2 and the avatar at
        // 0. After the move to y = 1 the goal is therefore 1 + 2 = 3.
        Assert.Same(avatar.Transform, rig.Camera.TrTrPlayer);
        avatar.Transform.Position = new Vector3(7, 1, 0);
        float step = Time.FixedDeltaTime;
        try
        {
            Time.FixedDeltaTime = 0.5f;
            // Two frames of 0.3 s add up to more than one physics step of 0.5 s. That step's share
            // is 2 × 0.5 = 1, the whole way.
            g.Step(0.3f);
            g.Step(0.3f);
        }
        finally
        {
            // The step length is static, so it has to be restored even after a failure, or later
            // tests would run with it.
            Time.FixedDeltaTime = step;
        }
        Assert.Equal(new Vector3(7, 3, -10), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Screen_distance_is_measured_in_half_widths_of_the_view()
    {
        using var g = new GameHost().Boot("Lobby");
        // Placed away from the origin, so a distance measured from the world's centre instead of
        // the camera's would fail.
        Rig rig = Build(20, 8, cameraAt: new Vector3(1, 2, -10));
        // The ratio is height over width: half the height, 5, divided by it gives half the width.
        float halfWidth = 5f / Constant.ScreenRatio;
        Assert.Equal(0f, rig.Camera.Get_Dist_InScreen(new Vector2(1, 2)));
        Assert.Equal(1f, rig.Camera.Get_Dist_InScreen(new Vector2(1 + halfWidth, 2)), 5);
        Assert.Equal(0.5f, rig.Camera.Get_Dist_InScreen(new Vector2(1 - halfWidth / 2, 2)), 5);
        // The top edge straight above the centre gives the screen ratio, not 1.
        Assert.Equal(Constant.ScreenRatio, rig.Camera.Get_Dist_InScreen(new Vector2(1, 2 + 5)), 5);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(600, 1000)]
    public void Fitted_to_the_view_the_avatar_stays_in_sight_and_the_view_inside_the_arena_at_any_shape(int width, int height)
    {
        using var g = new GameHost(width: width, height: height).Boot("Lobby");
        Rig rig = Build(14, 8, topLimit: 50f);
        rig.Camera._fitToView = true;
        g.Step();
        float half = rig.Camera._cam!.ViewSize.X / 2f;
        Assert.Equal(new[] { -14f + half, 14f - half }, rig.Camera._EndPoints);
        // Fitting moves the markers from the 8 given to Build to the edge of the actual view, and
        // the range above follows from them.
        Assert.Equal(half, rig.Camera._trLimit[1].LocalPosition.X);

        SceneObject avatar = SceneObject.Create("Avatar");
        Player.instance = avatar.AddComponent<Player>();
        // Walk to one end and then, faster than the smoothing follows, to the other.
        foreach (float x in new[] { 13.5f, -13.5f })
        {
            // At 0.2 per frame the long way of 27 units takes 135 frames; the remaining ones check
            // the view after the avatar has stopped.
            for (int frame = 0; frame < 240; frame++)
            {
                Vector3 p = avatar.Transform.Position;
                // Snaps to the end once it is nearer than one stride, so the avatar does not
                // overshoot and swing around it.
                avatar.Transform.Position = new Vector3(MathF.Abs(x - p.X) < 0.2f ? x : p.X + MathF.Sign(x - p.X) * 0.2f, 0, 0);
                g.Step();
                float cam = rig.Camera.Transform.Position.X;
                // The whole avatar (0.9 wide) in the view.
                Assert.InRange(avatar.Transform.Position.X, cam - half + 0.45f, cam + half - 0.45f);
                Assert.InRange(cam, -14f + half - 0.001f, 14f - half + 0.001f);
            }
        }
    }

    [Fact]
    public void A_resized_window_moves_the_range_and_a_view_wider_than_the_arena_holds_its_middle()
    {
        using var g = new GameHost(width: 1280, height: 720).Boot("Lobby");
        Rig rig = Build(14, 8, topLimit: 50f);
        rig.Camera._fitToView = true;
        g.Step();
        SceneObject avatar = SceneObject.Create("Avatar");
        Player.instance = avatar.AddComponent<Player>();
        avatar.Transform.Position = new Vector3(13.5f, 0, 0);
        g.Host.RunFor(3f);
        // Half the view is 5 × 16/9, about 8.89, so the camera stops at about 5.11, short of the
        // avatar at 13.5.
        Assert.Equal(14f - 5f * 16f / 9f, rig.Camera.Transform.Position.X, 3);

        g.Platform.SetResolution(800, 600, false);
        g.Host.RunFor(3f);
        // The narrower window shows only 6.67 to each side, so the same avatar now draws the
        // camera on to about 7.33.
        Assert.Equal(14f - 5f * 4f / 3f, rig.Camera.Transform.Position.X, 3);

        // Half of this view is 18.75, more than the arena's 14, so no position keeps it inside.
        // The camera goes to the middle and, unlike with fixed markers, the component stays
        // enabled.
        g.Platform.SetResolution(3000, 800, false);
        g.Host.RunFor(1f);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 3);
        Assert.True(rig.Camera.Enabled);
    }
}
