namespace Cratefall.Game;

/// <summary>Base of everything that lives in the arena.</summary>
public partial class WorldUnit : BaseComponent
{
}
