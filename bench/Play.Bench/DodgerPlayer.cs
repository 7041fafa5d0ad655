using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Play.Bench;

/// <summary>
/// An attentive newcomer who reads the screen: walks out from under falling crates, jumps when a crate
/// cannot be escaped any more, jumps onto creatures that walk at it and climbs landed crates in the way.
/// It is human in two ways only, both fixed before any tuning of the game: it sees crates and creatures
/// <see cref="ReactionSeconds"/> late (a simple reaction time), and the moment it chooses to jump varies
/// from one jump to the next (normal spread <see cref="TimingSpread"/>). Its own avatar it knows at once.
/// </summary>
internal sealed class DodgerPlayer : IScriptedPlayer
{
    public const float ReactionSeconds = 0.25f;
    public const float TimingSpread = 0.1f;

    private const float AvatarHalfWidth = 0.45f;
    private const float AvatarHeight = 0.9f;
    private const float Margin = 0.2f;
    private const float WallMargin = 1.0f;

    // Seen time to contact (creature) or to impact (crate) at which it means to jump, before the spread.
    private const float CreatureJumpAt = 0.6f;
    private const float CrateJumpAt = 0.45f;

    private readonly Queue<ArenaView> _seen = new();
    private readonly Random _random;
    private readonly float _moveSpeed;
    private float _creatureJumpAt;
    private float _crateJumpAt;
    private float? _target;

    public DodgerPlayer(int seed, float moveSpeed)
    {
        _random = new Random(seed);
        _moveSpeed = moveSpeed;
        NextTimings();
    }

    public string Name => "dodge";

    public void Act(ArenaView now, InputState input)
    {
        _seen.Enqueue(now);
        ArenaView? seen = null;
        while (_seen.Count > 0 && _seen.Peek().Time <= now.Time - ReactionSeconds)
        {
            seen = _seen.Dequeue();
        }
        if (seen == null)
        {
            Hold(input, 0);
            return;
        }
        Vector2 me = now.Me;
        bool grounded = !now.MeJumping;

        bool jump = false;
        float soonestCrate = float.MaxValue;
        bool underCrate = false;
        foreach (ArenaView.Thing c in seen.Crates)
        {
            if (c.Landed || !Over(c, me.X))
            {
                continue;
            }
            float t = TimeToReach(c, me.Y + AvatarHeight);
            if (t < 0f)
            {
                continue;
            }
            underCrate = true;
            soonestCrate = MathF.Min(soonestCrate, t);
        }

        // A creature walking at the avatar: jump onto it when it is about to arrive.
        float soonestCreature = float.MaxValue;
        foreach (ArenaView.Thing h in seen.Creatures)
        {
            if (h.Harmless)
            {
                continue;
            }
            float t = TimeToContact(h, me, now.MeVelocity.X);
            soonestCreature = MathF.Min(soonestCreature, t);
        }
        if (grounded && soonestCreature < _creatureJumpAt)
        {
            jump = true;
        }

        // A crate coming down on the avatar: walk out from under it while there is time, else jump.
        if (underCrate)
        {
            float? escape = Escape(seen, me, soonestCrate - ReactionSeconds);
            if (escape is { } x)
            {
                _target = x;
            }
            else if (grounded && soonestCrate < _crateJumpAt)
            {
                jump = true;
            }
        }
        else if (_target is { } t && MathF.Abs(t - me.X) < 0.15f)
        {
            _target = null;
        }

        int dir = 0;
        if (_target is { } goal)
        {
            dir = goal > me.X ? 1 : -1;
            // A landed crate in the way is climbed.
            if (grounded && Blocked(seen, me, dir))
            {
                jump = true;
            }
        }
        else if (soonestCreature > 1.5f)
        {
            // Nothing pressing: drift back towards the middle, where creatures arrive last.
            if (MathF.Abs(me.X) > 4f && !AnyCrateAt(seen, me.X - MathF.Sign(me.X) * 1f))
            {
                dir = me.X > 0 ? -1 : 1;
            }
        }
        Hold(input, dir);
        if (jump && grounded)
        {
            input.TapKey(Key.Space);
            NextTimings();
        }
    }

    private void NextTimings()
    {
        _creatureJumpAt = CreatureJumpAt + Gaussian() * TimingSpread;
        _crateJumpAt = CrateJumpAt + Gaussian() * TimingSpread;
    }

    private float Gaussian()
    {
        double u1 = 1.0 - _random.NextDouble();
        double u2 = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private static void Hold(InputState input, int dir)
    {
        input.SetKey(Key.Left, dir < 0);
        input.SetKey(Key.Right, dir > 0);
    }

    private static bool Over(ArenaView.Thing c, float x) =>
        MathF.Abs(c.Centre.X - x) < c.Half.X + AvatarHalfWidth + Margin;

    /// <summary>Seconds until the crate's bottom comes down to <paramref name="height"/>; negative when it is already below.</summary>
    private static float TimeToReach(ArenaView.Thing c, float height)
    {
        float h = c.Centre.Y - c.Half.Y - height;
        if (h < -0.3f)
        {
            return -1f;
        }
        if (h <= 0f)
        {
            return 0f;
        }
        float down = MathF.Max(0f, -c.Velocity.Y);
        float g = MathF.Max(0.01f, c.Gravity);
        return (-down + MathF.Sqrt(down * down + 2f * g * h)) / g;
    }

    private static float TimeToContact(ArenaView.Thing h, Vector2 me, float myVx)
    {
        float dx = h.Centre.X - me.X;
        float gap = MathF.Abs(dx) - h.Half.X - AvatarHalfWidth;
        // Creatures walk on the ground; one far above or below is no side threat.
        if (h.Centre.Y - h.Half.Y > me.Y + AvatarHeight || h.Centre.Y + h.Half.Y < me.Y)
        {
            return float.MaxValue;
        }
        float closing = -(h.Velocity.X - myVx) * MathF.Sign(dx);
        if (gap <= 0.05f)
        {
            return 0f;
        }
        return closing > 0.05f ? gap / closing : float.MaxValue;
    }

    /// <summary>The nearest spot out from under every crate coming down that the avatar reaches in time.</summary>
    private float? Escape(ArenaView seen, Vector2 me, float timeLeft)
    {
        float left = ArenaView.LeftEnd + WallMargin;
        float right = ArenaView.RightEnd - WallMargin;
        float? best = null;
        float bestDistance = float.MaxValue;
        for (float x = left; x <= right; x += 0.25f)
        {
            float distance = MathF.Abs(x - me.X);
            if (distance >= bestDistance)
            {
                continue;
            }
            // Out of this crate's way in time, and not under another one by then.
            float exitTime = ExitTime(seen, me.X, x);
            if (exitTime > timeLeft || AnyCrateAt(seen, x) || CreatureNear(seen, x))
            {
                continue;
            }
            best = x;
            bestDistance = distance;
        }
        return best;
    }

    private float ExitTime(ArenaView seen, float from, float to)
    {
        // Time until the avatar has left every zone of a crate coming down over where it stands.
        float worst = 0f;
        foreach (ArenaView.Thing c in seen.Crates)
        {
            if (c.Landed || !Over(c, from))
            {
                continue;
            }
            float edge = to > from ? c.Centre.X + c.Half.X + AvatarHalfWidth + Margin : c.Centre.X - c.Half.X - AvatarHalfWidth - Margin;
            if ((to > from && to < edge) || (to < from && to > edge))
            {
                return float.MaxValue;
            }
            worst = MathF.Max(worst, MathF.Abs(edge - from) / _moveSpeed);
        }
        return worst;
    }

    private static bool AnyCrateAt(ArenaView seen, float x)
    {
        foreach (ArenaView.Thing c in seen.Crates)
        {
            if (Over(c, x) && (c.Landed ? c.Centre.Y < 1.2f : TimeToReach(c, AvatarHeight) is >= 0f and < 2.5f))
            {
                return true;
            }
        }
        return false;
    }

    private static bool CreatureNear(ArenaView seen, float x)
    {
        foreach (ArenaView.Thing h in seen.Creatures)
        {
            if (!h.Harmless && MathF.Abs(h.Centre.X - x) < h.Half.X + AvatarHalfWidth + 1.5f)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Blocked(ArenaView seen, Vector2 me, int dir)
    {
        foreach (ArenaView.Thing c in seen.Crates)
        {
            if (!c.Landed || c.Centre.Y - c.Half.Y > me.Y + 0.5f || c.Centre.Y + c.Half.Y < me.Y + 0.1f)
            {
                continue;
            }
            float gap = dir > 0 ? c.Centre.X - c.Half.X - (me.X + AvatarHalfWidth) : me.X - AvatarHalfWidth - (c.Centre.X + c.Half.X);
            if (gap is >= -0.05f and < 0.3f)
            {
                return true;
            }
        }
        return false;
    }
}
