using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Marks the match scene's own interface canvas.</summary>
public class InGameUI : Behaviour
{
}
