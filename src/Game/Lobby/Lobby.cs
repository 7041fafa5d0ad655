namespace Cratefall.Game;

/// <summary>The lobby screen's controller.</summary>
public partial class Lobby : Singleton_Awake<Lobby>
{
    /// <summary>An interstitial advertisement is owed to the player; outlives scene changes.</summary>
    public static bool _showInterstitial;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry() => _showInterstitial = false;
}
