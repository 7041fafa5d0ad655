/*
 * Read walks the units under the scene roots and reduces crates and creatures to plain values
 * through Describe. DodgerPlayer queues these views and acts on older ones, which works because a
 * view holds copied values and no live objects. The arena ends are the exception: they are static,
 * shared by all views, and hold the latest reading.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game;

namespace Cratefall.Play.Bench;

/// <summary>What a player can read off the screen in one frame: the own avatar, the crates and the creatures.</summary>
internal sealed class ArenaView
{
    public float Time;
    public Vector2 Me;
    public Vector2 MeVelocity;
    public bool MeJumping;
    public bool MeProtected;
    public readonly List<Thing> Crates = new();
    public readonly List<Thing> Creatures = new();

    /// <summary>One crate or creature: the centre and half size of its box, its velocity and its gravity.</summary>
    internal readonly record struct Thing(Vector2 Centre, Vector2 Half, Vector2 Velocity, float Gravity, bool Landed, bool Harmless);

    /// <summary>
    /// The defaults stand until Read first finds a Ground; if there is none later, the last values
    /// remain.
    /// </summary>
    public static float LeftEnd { get; private set; } = -14f;

    public static float RightEnd { get; private set; } = 14f;

    /// <summary>The arena as it stands now.</summary>
    public static ArenaView Read(float time)
    {
        var view = new ArenaView { Time = time };
        if (Ground.instance != null)
        {
            LeftEnd = Ground.instance.Get_End(Dir.Left).Position.X;
            RightEnd = Ground.instance.Get_End(Dir.Right).Position.X;
        }
        Player? me = Player.instance;
        if (me != null)
        {
            Vector3 p = me.Transform.Position;
            view.Me = new Vector2(p.X, p.Y);
            view.MeVelocity = me._rigidBody != null ? me._rigidBody.Velocity : Vector2.Zero;
            view.MeJumping = me._jump;
            view.MeProtected = me.SceneObject.Layer == Layers.NameToLayer(Player.LAYER_OVERWHELMING);
        }
        // Taken as a magnitude, because DodgerPlayer's fall-time formula expects a positive pull.
        float g = MathF.Abs(Physics2DGravity());
        foreach (WorldUnit u in All())
        {
            if (u is Ob_Block b && b._collider != null && b._collider.Enabled)
            {
                // A crate counts as landed in every state but Idle.
                view.Crates.Add(Describe(b, g, b._state != Ob_Block.State.Idle, false));
            }
            else if (u is Human h && h._collider != null)
            {
                // Unlike a crate, a creature with its collider off stays in the view, marked
                // harmless.
                view.Creatures.Add(Describe(h, g, true, !h._collider.Enabled));
            }
        }
        return view;
    }

    private static Thing Describe(WorldUnit u, float g, bool landed, bool harmless)
    {
        BoxCollider2D box = u._collider!;
        Vector3 p = u.Transform.Position;
        Vector3 s = u.Transform.LocalScale;
        // The offset keeps the sign of the scale, so a mirrored unit's box moves to the other
        // side, while the size uses absolute values. With scale -2, an offset of 0.1 becomes -0.2
        // and a width of 1 gives a half width of 1.
        Vector2 off = box.Offset * new Vector2(s.X, s.Y);
        Vector2 half = box.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2f;
        Vector2 v = u._rigidBody != null ? u._rigidBody.Velocity : Vector2.Zero;
        float gravity = u._rigidBody != null ? g * u._rigidBody.GravityScale : 0f;
        return new Thing(new Vector2(p.X, p.Y) + off, half, v, gravity, landed, harmless);
    }

    private static float Physics2DGravity() => EngineHost.Current.Project.Gravity.Y;

    private static IEnumerable<WorldUnit> All()
    {
        foreach (SceneObject root in EngineHost.Current.World.Roots)
        {
            foreach (WorldUnit u in root.GetComponentsInChildren<WorldUnit>())
            {
                yield return u;
            }
        }
    }
}
