using Cratefall.Engine;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Game;

/// <summary>
/// Brings the player from the lobby into a room of the room service (any open room for a quick match, a
/// hidden room named by the friend code for a friend match) and then into the match scene.
/// </summary>
public class PvpConnect : RoomCallbacks
{
    public const string MATCH_SCENE = "InGame";

    /// <summary>Participant limit of every room this client creates.</summary>
    public byte maxPlayersPerRoom;

    /// <summary>The start step, run on each arrival at matchmaking; replaced by every <see cref="Connect"/>.</summary>
    private Action? _onConnected;

    public PvpConnect()
    {
        maxPlayersPerRoom = 6;
    }

    /// <summary>Starts matchmaking for the kind in <see cref="Global._gameType"/>; <paramref name="roonName"/> names a friend room.</summary>
    public void Connect(string? roonName)
    {
        Action step = () => StartStep(roonName);
        if (Net.IsConnected)
        {
            step();
        }
        else
        {
            Net.ConnectUsingSettings();
            Net.GameVersion = App.Version;
            Net.SendRate = 60;
            Net.SerializationRate = 60;
            Net.LogLevel = NetLogLevel.Error;
        }
        _onConnected = step;
    }

    // The kind is read when the step runs, not when Connect was called.
    private void StartStep(string? roonName)
    {
        if (Net.InRoom || Net.InLobby || Net.IsJoiningRoom)
        {
            return;
        }
        switch (Global._gameType)
        {
            case Game_Type.Normal:
                Net.JoinRandomRoom();
                break;
            case Game_Type.Friend:
                // A missing name is refused by the service with a reason, which the failure handler shows.
                Net.JoinOrCreateRoom(roonName ?? string.Empty, new RoomOptions { MaxPlayers = maxPlayersPerRoom, IsVisible = false });
                break;
        }
    }

    public override void OnConnectedToMaster() => _onConnected?.Invoke();

    public override void OnJoinRandomFailed(short returnCode, string message) =>
        Net.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayersPerRoom });

    public override void OnCreateRoomFailed(short returnCode, string message) => MatchingFailed("room creation", returnCode, message);

    public override void OnJoinRoomFailed(short returnCode, string message) => MatchingFailed("room join", returnCode, message);

    public override void OnJoinedRoom()
    {
        // A generic room service lets a creator choose any size; this game plays only in rooms of its own shape.
        if (Net.CurrentRoom is { } room && !GameRoomRules.IsGameShape(room.MaxPlayers))
        {
            Net.LeaveRoom();
            MatchingFailed("room join", (short)RoomFailureReason.InvalidOptions,
                $"room '{room.Name}' holds {room.MaxPlayers} places; this game plays in rooms of {maxPlayersPerRoom}");
            return;
        }
        Net.LoadLevel(MATCH_SCENE);
    }

    // The room session has already logged the cause once, as a warning; the player reads it in the game's language.
    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.ClientRequested)
        {
            ShowFailure(DisconnectText.For(cause));
        }
    }

    /// <summary>The client text that tells the player why the service refused a room, by the refusal's reason.</summary>
    public static int Failure_TextId(short returnCode) => (RoomFailureReason)returnCode switch
    {
        RoomFailureReason.InvalidRoomName => 141,
        RoomFailureReason.RoomFull => 142,
        RoomFailureReason.RoomClosed => 143,
        RoomFailureReason.RoomNotFound => 144,
        RoomFailureReason.RoomNameTaken => 145,
        RoomFailureReason.ServerFull => 146,
        RoomFailureReason.NotReady or RoomFailureReason.NotAllowed => 147,
        RoomFailureReason.InvalidOptions => 148,
        _ => 140,
    };

    // The matching popup cannot be closed by the player, so a failed request must close it here. The player
    // reads the reason in the game's language; the service's own wording goes to the log.
    private static void MatchingFailed(string what, short returnCode, string message)
    {
        Log.Warning($"The {what} failed: {(RoomFailureReason)returnCode} ({message})");
        ShowFailure(ClientData.Get().Get_Text(Failure_TextId(returnCode)) ?? message);
    }

    private static void ShowFailure(string text)
    {
        PopUpManager? popups = PopUpManager.instance;
        if (popups == null)
        {
            return;
        }
        popups.ClosePopUp(PopUpState.Popup_Matching);
        if (popups.ShowPopUp(PopUpState.Popup_Common) is Popup_Common common)
        {
            common.Set_Text(text);
        }
    }
}
