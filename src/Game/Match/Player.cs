namespace Cratefall.Game;

/// <summary>The player avatar; the static members let other objects find the local avatar and its skin.</summary>
public partial class Player : WorldUnit
{
    public enum State
    {
        Idle = 0,
        Move = 1,
        Jump = 2,
        Death = 3,
        Max = 4,
    }

    /// <summary>The local participant's avatar; reads as absent once it is destroyed.</summary>
    public static Player? instance;

    /// <summary>The skin equipped on this device; outlives scene changes.</summary>
    public static Skin_Type _skinType = Skin_Type.Max;

    /// <summary>Fired with <see cref="State.Death"/> when the local avatar dies.</summary>
    public static List<Action<State>> _stateChanged = new();

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry()
    {
        instance = null;
        _skinType = Skin_Type.Max;
        _stateChanged = new List<Action<State>>();
    }
}
