using Cratefall.Engine;

namespace Cratefall.Play.Bench;

/// <summary>A player driven by a script through the keyboard, as the desktop game is played.</summary>
internal interface IScriptedPlayer
{
    string Name { get; }

    /// <summary>Chooses this frame's keys from what is on screen.</summary>
    void Act(ArenaView now, InputState input);
}

/// <summary>Touches nothing: what an idle player (or one who looked away) gets.</summary>
internal sealed class IdlePlayer : IScriptedPlayer
{
    public string Name => "idle";

    public void Act(ArenaView now, InputState input)
    {
    }
}

/// <summary>
/// Jumps again as soon as it can, in place, for the whole match. It starts after a short random wait, as a
/// person would: hops that all began with the spawn would meet the first creature at the same moment of the
/// hop in every match.
/// </summary>
internal sealed class HopInPlacePlayer : IScriptedPlayer
{
    private readonly float _start;

    public HopInPlacePlayer(int seed)
    {
        _start = (float)new Random(seed).NextDouble();
    }

    public string Name => "hop";

    public void Act(ArenaView now, InputState input)
    {
        if (now.Time >= _start && !now.MeJumping)
        {
            input.TapKey(Key.Space);
        }
    }
}
