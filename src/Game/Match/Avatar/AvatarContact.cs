using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The avatar's collision rules: the first contact past a threshold decides, in the order landing, side, above.</summary>
public static class AvatarContact
{
    public enum Result
    {
        /// <summary>No contact passed a threshold.</summary>
        None = 0,
        /// <summary>Landed on something that does not bounce (the ground, a block).</summary>
        Land = 1,
        /// <summary>Landed on a player or a creature.</summary>
        Bounce = 2,
        /// <summary>A decisive contact that does nothing (side of a player, block from above while jumping…).</summary>
        Nothing = 3,
        Die = 4,
    }

    public const string TAG_HUMAN = "Human";
    public const string TAG_PLAYER = "Player";
    public const string TAG_OBJECT = "Object";

    /// <summary>One contact: <paramref name="n"/> points from the other collider towards the avatar.</summary>
    public static Result Judge(Vector2 n, string tag, bool jumping)
    {
        if (n.Y >= 0.5f)
        {
            return tag == TAG_HUMAN || tag == TAG_PLAYER ? Result.Bounce : Result.Land;
        }
        if (n.X >= 0.5f || n.X <= -0.5f)
        {
            return tag == TAG_HUMAN ? Result.Die : Result.Nothing;
        }
        if (n.Y <= -0.5f)
        {
            return tag == TAG_OBJECT && !jumping ? Result.Die : Result.Nothing;
        }
        return Result.None;
    }

    public static Result Decide(ReadOnlySpan<ContactPoint2D> contacts, bool jumping)
    {
        foreach (ContactPoint2D c in contacts)
        {
            Result r = Judge(c.Normal, c.OtherCollider.SceneObject.Tag, jumping);
            if (r != Result.None)
            {
                return r;
            }
        }
        return Result.None;
    }
}
