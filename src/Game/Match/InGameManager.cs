using System.Collections;
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The match scene's controller: publishes the slot and skin, spawns the local avatar, passes master
/// switches to the world units, watches the back key and runs the way out of a match.
/// </summary>
public partial class InGameManager : RoomCallbacks
{
    public const string AVATAR_TEMPLATE = "Prefab/Chr/Chr_1";

    public enum LeaveType
    {
        Death = 0,
        Exit = 1,
        UnExpectably = 2,
        Max = 3,
    }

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

    // A friend room that holds only its creator waits for the friend before anything falls or walks.
    private bool _waitForFriend;

    // The leave sequence has run: a room loss reported after it is the same leave, not another.
    private bool _left;

    // The room was lost under the match: the disconnect that follows says why.
    private bool _lost;

    /// <summary>
    /// True while the match waits for a friend: the local participant is alone in a friend room it entered
    /// first. Nothing spawns, the avatar stays protected and no time is counted; the match starts as usual
    /// when a second participant arrives.
    /// </summary>
    public static bool Is_Waiting() => instance != null && instance._waitForFriend;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The matching popup, above all, stays open until the match starts.
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ClosePopupAll();
        }
        Scene_Manager._sceneType = Scene_Type.InGame;
        instance = this;
        Global.Initialize();
        _waitForFriend = Global._gameType == Game_Type.Friend && Net.PlayerCount < 2;
        _masterChanged.Clear();
        AdManager? ads = AdManager.instance;
        if (ads != null)
        {
            ads.Hide_Banner();
        }
        BackendManager.Send_Event_NU("InGame");
        Sound_Manager? sound = Sound_Manager.instance;
        if (sound != null)
        {
            sound.Play_BGM("InGame");
        }
    }

    protected override void OnStart() => StartRoutine(Co_Start());

    private IEnumerator Co_Start()
    {
        Participant? local = Net.LocalPlayer;
        RoomInfo? room = Net.CurrentRoom;
        if (local == null || room == null)
        {
            // The room was lost while the match scene loaded.
            Leave(LeaveType.UnExpectably);
            yield break;
        }
        if (!GameRoomRules.IsGameShape(room.MaxPlayers))
        {
            // Not a room of this game (a generic server lets a creator choose any size): do not play in it.
            Log.Warning($"Room '{room.Name}' holds {room.MaxPlayers} places, not this game's; leaving it.");
            Leave(LeaveType.UnExpectably);
            yield break;
        }
        // Two participants choosing at the same moment can take one slot; the later joiner chooses again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int slot = Choose_Slot(PlayerProps.SlotCount(room.MaxPlayers), TakenByOthers());
            local.SetCustomProperties(new Dictionary<string, int>
            {
                [Constant.KEY_INDEX] = slot,
                [Constant.KEY_SKIN] = (int)Player._skinType,
            });

            // Spawn only once the service has confirmed the slot, so the avatar reads its own colour.
            yield return new WaitUntil(() => !Net.InRoom || (local.CustomProperties.TryGetValue(Constant.KEY_INDEX, out int i) && i == slot));
            if (!Net.InRoom || PlayerProps.SlotOf(local) == slot)
            {
                break;
            }
        }
        if (Net.IsConnected && !Net.InRoom)
        {
            // The room was lost meanwhile; its own callback takes the player back.
            yield break;
        }

        if (Net.IsConnected)
        {
            Net.Instantiate(AVATAR_TEMPLATE, Vector3.Zero);
        }
        else
        {
            Leave(LeaveType.UnExpectably);
        }
    }

    private static List<int> TakenByOthers()
    {
        var taken = new List<int>();
        foreach (Participant other in Net.PlayerListOthers)
        {
            if (other.CustomProperties.TryGetValue(Constant.KEY_INDEX, out int index))
            {
                taken.Add(index);
            }
        }
        return taken;
    }

    /// <summary>
    /// A slot from 0 to <paramref name="maxPlayers"/> − 1 drawn uniformly from those the others do not
    /// hold; each value the others hold removes one candidate (values outside the range remove none). When
    /// the others hold every slot, any slot is drawn.
    /// </summary>
    public static int Choose_Slot(int maxPlayers, IEnumerable<int> takenByOthers)
    {
        var candidates = new List<int>(maxPlayers);
        for (int i = 0; i < maxPlayers; i++)
        {
            candidates.Add(i);
        }
        foreach (int index in takenByOthers)
        {
            candidates.Remove(index);
        }
        if (candidates.Count == 0)
        {
            return MatchRandom.Range(0, maxPlayers);
        }
        return candidates[MatchRandom.Range(0, candidates.Count)];
    }

    /// <summary>
    /// Takes the player out of the match: world units first, then the experience and the report, the
    /// own properties emptied, the interstitial owed, the room left and the lobby loaded.
    /// </summary>
    public void Leave(LeaveType type)
    {
        _left = true;
        if (_playerLeaved.Count > 0)
        {
            // A world unit may unregister itself while the list is being fired.
            foreach (LeavePlayer leave in _playerLeaved.ToArray())
            {
                leave();
            }
        }
        int survive = Global.surviveTime;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Match ended ({0}): survived {1} s.", type, survive));
        BackendManager? backend = BackendManager.instance;
        if (backend != null)
        {
            backend.AddSkinExp(survive);
        }
        BackendManager.Send_Event("GameEnd", "SurviveTime", survive);

        Participant? local = Net.LocalPlayer;
        if (local != null)
        {
            local.ClearLocalProperties();
            local.SetCustomProperties(new Dictionary<string, int>());
        }
        if (type != LeaveType.UnExpectably)
        {
            Lobby._showInterstitial = true;
        }
        if (Net.IsConnected)
        {
            Net.LeaveRoom();
        }
        Global.Reset();
        Scene_Manager? scenes = Scene_Manager.instance;
        if (scenes != null)
        {
            scenes.Change_Scene("Lobby", false);
        }
    }

    /// <summary>Either direction of a pause interrupts the match.</summary>
    protected override void OnAppPause(bool paused) => Leave(LeaveType.UnExpectably);

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
        {
            Leave(LeaveType.UnExpectably);
        }
    }

    public override void OnPlayerEnteredRoom(Participant p)
    {
        D.Log("Entered " + p.ActorNumber, D.Color.green);
        Check_Friend();
    }

    // Polled as well: a friend who arrived while this scene was loading is already in the room.
    protected override void OnUpdate() => Check_Friend();

    private void Check_Friend()
    {
        if (_waitForFriend && Net.PlayerCount >= 2)
        {
            _waitForFriend = false;
            Log.Debug("A friend arrived: the match starts.");
        }
    }

    public override void OnPlayerLeftRoom(Participant p) => D.Log("Left " + p.ActorNumber, D.Color.green);

    /// <summary>
    /// The room was lost without the leave sequence (the server went, the connection could not be taken back):
    /// the match ends as any leave does, credited and reported, with every match popup closed so none floats
    /// over the lobby. What is credited is what the result popup showed, or, for a player still alive, the time
    /// survived until then: the match was taken from the player, not left.
    /// </summary>
    public override void OnLeftRoom()
    {
        if (_left || Scene_Manager._sceneType != Scene_Type.InGame)
        {
            return;
        }
        Player? me = Player.instance;
        if (Global.surviveTime == 0 && me != null && !me._die)
        {
            Global.surviveTime = me._surviveTime;
        }
        _lost = true;
        Leave(LeaveType.UnExpectably);
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ClosePopupAll();
        }
    }

    /// <summary>Why the match ended, told over the lobby the player is taken to.</summary>
    public override void OnDisconnected(DisconnectCause cause)
    {
        if (_lost || !_left)
        {
            DisconnectText.Show(cause);
        }
    }

    /// <summary>Closing the game in the middle of a match leaves it as any interruption does.</summary>
    protected override void OnAppQuit()
    {
        if (!_left)
        {
            Leave(LeaveType.UnExpectably);
        }
    }

    public override void OnMasterClientSwitched(Participant newMaster)
    {
        if (_masterChanged.Count > 0)
        {
            foreach (ChangeMaster changed in _masterChanged.ToArray())
            {
                changed(newMaster);
            }
        }
    }

    /// <summary>Hands the master role to one of the others, drawn at random, when there are at least two.</summary>
    public void Change_Master()
    {
        if (!Net.IsConnected || !Net.InRoom || !Net.IsMasterClient)
        {
            return;
        }
        Participant[] others = Net.PlayerListOthers;
        if (others.Length >= 2)
        {
            Net.SetMasterClient(others[MatchRandom.Range(0, others.Length)]);
        }
    }

    protected override void OnLateUpdate()
    {
        // An ad card on show owns the back key (it closes the card, nothing under it).
        if (!Input.BackKeyDown || AdOverlay.IsTakingBackKey)
        {
            return;
        }
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null || pm.ClosePopUp())
        {
            return;
        }
        var question = (Popup_YesNo)pm.ShowPopUp(PopUpState.Popup_YesNo);
        question.Set(() => Leave(LeaveType.Exit));
        question.Set_Text(ClientData.Get().Get_Text(17)!);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _masterChanged.Clear();
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry()
    {
        instance = null;
        _masterChanged = new List<ChangeMaster>();
        _playerLeaved = new List<LeavePlayer>();
    }
}
