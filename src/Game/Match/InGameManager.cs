using Cratefall.Engine;
using Cratefall.Rooms.Client;

namespace Cratefall.Game;

/// <summary>The match manager; the static members carry the match-wide notifications.</summary>
public partial class InGameManager : BaseComponent
{
    public delegate void ChangeMaster(Participant newMaster);

    public delegate void LeavePlayer();

    /// <summary>The match scene's manager; reads as absent once the match scene is gone.</summary>
    public static InGameManager? instance;

    /// <summary>One callback per live world unit, in registration order.</summary>
    public static List<ChangeMaster> _masterChanged = new();

    /// <summary>One callback per live world unit, in registration order; fired first when the local participant leaves.</summary>
    public static List<LeavePlayer> _playerLeaved = new();

    /// <summary>Parent of every player avatar.</summary>
    public Transform? _trChr;

    /// <summary>A creature holder that no code reads.</summary>
    public Transform? _trHuman;

    /// <summary>Parent of every falling block.</summary>
    public Transform? _trBlock;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry()
    {
        instance = null;
        _masterChanged = new List<ChangeMaster>();
        _playerLeaved = new List<LeavePlayer>();
    }
}
