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

/// <summary>Jumps again as soon as it can, in place, for the whole match.</summary>
internal sealed class HopInPlacePlayer : IScriptedPlayer
{
    public string Name => "hop";

    public void Act(ArenaView now, InputState input)
    {
        if (!now.MeJumping)
        {
            input.TapKey(Key.Space);
        }
    }
}
