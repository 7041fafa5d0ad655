/*
 * Plays the avatar through fake input: pointers, keys and gamepad values are set on the host's
 * InputState, a frame is stepped, and the avatar's direction and state are read back. Start builds
 * the room, avatar and both controls; the caller owns the returned room and must dispose it.
 * MovePad takes fingers that land in the left half and Bt_Jump those in the right, each keeping
 * its finger until it lifts. Dir.Max stands for no direction throughout.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Match;

public sealed class TouchControlTests
{
    private static (MatchRoom Room, Player Avatar, MovePad Pad, Bt_Jump Jump) Start()
    {
        MatchRoom m = MatchRoom.Start();
        try
        {
            Player avatar = m.SpawnLocalAvatar();
            m.RunFor(0.5f);
            MovePad pad = SceneObject.Find("MovePad")!.GetComponent<MovePad>()!;
            Bt_Jump jump = SceneObject.Find("Bt_Jump")!.GetComponent<Bt_Jump>()!;
            return (m, avatar, pad, jump);
        }
        catch
        {
            // On failure no caller ever receives the room, so it has to be disposed here.
            m.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Calling this again with an id that is still down drags that finger instead of starting a new
    /// touch.
    /// </summary>
    private static void Press(MatchRoom m, int id, float x, float y)
    {
        m.Game.Host.Input.SetPointer(id, new Vector2(x, y));
        m.Step();
    }

    private static void Release(MatchRoom m, int id)
    {
        m.Game.Host.Input.ReleasePointer(id);
        m.Step();
    }

    [Fact]
    public void The_zones_split_the_screen_in_halves_and_each_holds_its_first_finger_only()
    {
        var (m, avatar, pad, jump) = Start();
        using (m)
        {
            // Both fingers land in the left half within one frame, so the pad has to choose
            // between them; the checks expect finger 1, with the pad moved under it.
            m.Game.Host.Input.SetPointer(1, new Vector2(300, 300));
            m.Game.Host.Input.SetPointer(2, new Vector2(600, 500));
            m.Step();
            Assert.True(pad.Is_Touching());
            Assert.Equal(1, pad._padTouch.FingerId);
            Assert.False(jump.Is_Touching());
            Assert.Equal(new Vector2(300, 300), Flat(pad._trImage!.Position));

            // The second finger stays ignored, even after the first lifts.
            m.Game.Host.Input.ReleasePointer(1);
            m.Step();
            Assert.False(pad.Is_Touching());
            // Finger 2 is still down, so this is a drag. The pad takes a finger only as it lands,
            // never one already on the screen.
            Press(m, 2, 800, 500);
            Assert.False(pad.Is_Touching());
            Assert.Equal(Dir.Max, avatar._dir);
        }
    }

    [Theory]
    [InlineData(10f, Dir.Max)]
    [InlineData(10.5f, Dir.Right)]
    [InlineData(-10f, Dir.Max)]
    [InlineData(-10.5f, Dir.Left)]
    public void A_knob_offset_up_to_10_units_is_a_dead_zone(float dx, Dir expected)
    {
        var (m, avatar, pad, _) = Start();
        using (m)
        {
            // The first press puts the pad's centre under the finger, so dx is measured from there
            // and not from the pad's resting place. An offset of exactly 10 is still dead; 10.5
            // walks.
            Press(m, 1, 300, 300);
            Press(m, 1, 300 + dx, 300);
            Assert.Equal(expected, avatar._dir);
        }
    }

    [Fact]
    public void Moving_back_into_the_dead_zone_keeps_walking_and_only_lifting_stops()
    {
        var (m, avatar, pad, _) = Start();
        using (m)
        {
            Press(m, 1, 300, 300);
            Press(m, 1, 340, 300);
            Assert.Equal(Dir.Right, avatar._dir);
            // The offset drops from 40 to 5, inside the dead zone. That zone only delays the start
            // of a walk, and the speed stays at the full _moveSpeed whatever the offset.
            Press(m, 1, 305, 300);
            Assert.Equal(Dir.Right, avatar._dir);
            Assert.Equal(avatar._moveSpeed, avatar._rigidBody!.Velocity.X);
            Release(m, 1);
            Assert.Equal(Dir.Max, avatar._dir);
            Assert.Equal(0f, avatar._rigidBody.Velocity.X);
            Assert.Equal(pad._vInitialPadPosition, Flat(pad._trImage!.Position));
            Assert.Equal(Vector3.Zero, pad._ball!.LocalPosition);
        }
    }

    [Fact]
    public void The_knob_stays_on_its_rim_when_the_finger_goes_beyond()
    {
        var (m, _, pad, _) = Start();
        using (m)
        {
            Press(m, 1, 300, 300);
            // A 3-4-5 triangle: the finger is 5 radii away in direction (0.6, 0.8), so the knob
            // must stop one radius out at 300 + 0.6r and 300 + 0.8r.
            Press(m, 1, 300 + 3 * pad._radius, 300 + 4 * pad._radius);
            Vector2 knob = Flat(pad._ball!.Position);
            Assert.Equal(pad._radius, Vector2.Distance(knob, new Vector2(300, 300)), 3);
            Assert.Equal(300 + 0.6f * pad._radius, knob.X, 3);
            Assert.Equal(300 + 0.8f * pad._radius, knob.Y, 3);
        }
    }

    /// <summary>
    /// (10, 10) is 14.142 long and is scaled by 10 / 14.142 to 7.0711 on each axis. (3, -4) is 5
    /// long and passes unchanged, as does a point exactly on the rim. (0, 0) has no direction and
    /// must come back as zero, not NaN.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 7.0711f, 7.0711f)]
    [InlineData(0f, 30f, 0f, 10f)]
    [InlineData(-25f, 0f, -10f, 0f)]
    [InlineData(10f, 0f, 10f, 0f)]
    [InlineData(3f, -4f, 3f, -4f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_knob_is_clamped_to_its_radius(float px, float py, float ex, float ey)
    {
        Vector2 p = MovePad.Clamp_Knob(Vector2.Zero, new Vector2(px, py), 10f);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Fact]
    public void The_jump_button_starts_a_jump_on_press_sends_nothing_on_release_and_never_moves_the_pad()
    {
        var (m, avatar, pad, jump) = Start();
        using (m)
        {
            Press(m, 3, 1700, 300);
            Assert.True(jump.Is_Touching());
            Assert.Equal(Player.State.Jump, avatar._state);
            // Dragging the jump finger across the pad's half moves nothing.
            Press(m, 3, 400, 300);
            // This moves 200 units left inside the pad's half, far past the dead zone, so the
            // avatar would walk if the pad had taken the finger.
            Press(m, 3, 200, 300);
            Assert.False(pad.Is_Touching());
            Assert.Equal(Dir.Max, avatar._dir);
            Release(m, 3);
            Assert.False(jump.Is_Touching());
            Assert.Equal(jump._vInitialPadPosition, Flat(jump._trImage!.Position));
        }
    }

    [Fact]
    public void The_controls_vanish_when_the_local_avatar_dies()
    {
        var (m, avatar, pad, _) = Start();
        using (m)
        {
            SceneObject controls = SceneObject.Find("PadTouch")!;
            SceneObject zombie = SceneObject.Create("Z");
            zombie.Tag = "Human";
            BoxCollider2D z = zombie.AddComponent<BoxCollider2D>();
            // The contact is handed over directly, with a horizontal normal as from a touch at the
            // side, so the controls must be gone at once, without a frame in between.
            avatar.On_Contact(new Collision2D(z, [new ContactPoint2D(Vector2.Zero, new Vector2(1, 0), avatar._collider!, z)]));
            Assert.False(controls.ActiveSelf);
        }
    }

    [Fact]
    public void Keys_and_the_gamepad_drive_the_same_avatar_operations()
    {
        var (m, avatar, _, _) = Start();
        using (m)
        {
            InputState input = m.Game.Host.Input;
            input.SetKey(Key.D, true);
            m.Step();
            Assert.Equal(Dir.Right, avatar._dir);
            input.SetKey(Key.D, false);
            // D goes up and Left goes down in the same frame, so the direction must switch without
            // a stop between.
            input.SetKey(Key.Left, true);
            m.Step();
            Assert.Equal(Dir.Left, avatar._dir);
            input.SetKey(Key.Left, false);
            m.Step();
            Assert.Equal(Dir.Max, avatar._dir);

            input.GamepadX = 0.9f;
            m.Step();
            Assert.Equal(Dir.Right, avatar._dir);
            input.GamepadX = 0f;
            m.Step();
            Assert.Equal(Dir.Max, avatar._dir);

            input.TapKey(Key.Space);
            m.Step();
            Assert.Equal(Player.State.Jump, avatar._state);
            // The first jump has to be over, or its state would satisfy the gamepad check below by
            // itself.
            m.RunFor(2f);
            input.GamepadSouthHeld = true;
            m.Step();
            Assert.Equal(Player.State.Jump, avatar._state);
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_controls_keep_to_the_corners_and_split_the_whole_canvas_at_any_width(int width, int height)
    {
        var (m, avatar, pad, jump) = Start();
        using (m)
        {
            m.Game.Platform.SetResolution(width, height, false);
            m.Step();
            m.Step();
            // Touch points and limits are in canvas units, which depend on the resolution, so they
            // are derived from the new size and not from pixels.
            Vector2 canvas = CanvasScaling.CanvasSize(width, height);
            Vector3 button = jump._trImage!.Position;
            Assert.InRange(button.X, canvas.X - 400f, canvas.X);
            Assert.InRange(button.Y, 0f, 400f);
            Assert.InRange(pad._trImage!.Position.X, 0f, 400f);

            // Every point of the right half, its far corner and its top included, reaches the jump button.
            foreach (Vector2 at in new[] { new Vector2(canvas.X * 0.97f, 60f), new Vector2(canvas.X * 0.55f, canvas.Y - 30f), new Vector2(canvas.X * 0.8f, canvas.Y / 2f) })
            {
                Press(m, 3, at.X, at.Y);
                Assert.True(jump.Is_Touching(), $"a touch at {at}");
                Assert.False(pad.Is_Touching());
                // Each point needs a fresh landing, because a control ignores new fingers while it
                // holds one.
                Release(m, 3);
            }
            foreach (Vector2 at in new[] { new Vector2(canvas.X * 0.03f, 60f), new Vector2(canvas.X * 0.45f, canvas.Y - 30f) })
            {
                Press(m, 4, at.X, at.Y);
                Assert.True(pad.Is_Touching(), $"a touch at {at}");
                Assert.False(jump.Is_Touching());
                Release(m, 4);
            }
            // Pressing moves the button to the finger; after the last release it must be back at
            // its corner.
            Assert.Equal(button, jump._trImage.Position);
        }
    }

    [Fact]
    public void Keyboard_or_gamepad_play_fades_the_controls_out_and_the_pointer_brings_them_back()
    {
        var (m, avatar, pad, _) = Start();
        using (m)
        {
            CanvasGroup group = SceneObject.Find("PadTouch")!.GetComponent<CanvasGroup>()!;
            InputState input = m.Game.Host.Input;
            // Touch play alone leaves them in view.
            Press(m, 1, 300, 300);
            // Half a second is enough for a fade to finish, which lets the alpha be compared with
            // exactly 1 or 0.
            m.RunFor(0.5f);
            Release(m, 1);
            Assert.Equal(1f, group.Alpha);

            input.SetKey(Key.Right, true);
            m.RunFor(0.5f);
            input.SetKey(Key.Right, false);
            Assert.Equal(0f, group.Alpha);

            // A press on the faded pad still takes the avatar, and brings the controls back.
            Press(m, 1, 300, 300);
            // Checked before the fade back has had time to run, so taking a touch must not depend
            // on the group's alpha.
            Assert.True(pad.Is_Touching());
            m.RunFor(0.5f);
            Assert.Equal(1f, group.Alpha);
            Release(m, 1);

            input.GamepadX = -1f;
            m.RunFor(0.5f);
            input.GamepadX = 0f;
            Assert.Equal(0f, group.Alpha);
            // Movement alone counts as pointer use; no button or finger is pressed here.
            input.PointerPosition += new Vector2(40, 0);
            m.RunFor(0.5f);
            Assert.Equal(1f, group.Alpha);
        }
    }

    /// <summary>
    /// Drops Z so that a transform's position can be compared with 2D pointer coordinates.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
