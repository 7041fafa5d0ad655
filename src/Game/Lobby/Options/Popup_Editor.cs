using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Not a popup: its identifier is reserved and never shown, and it does nothing.</summary>
public class Popup_Editor : Behaviour
{
}
