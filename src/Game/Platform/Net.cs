using System.Numerics;
using Cratefall.Engine;
using RoomsOptions = Cratefall.Rooms.Client.RoomOptions;

namespace Cratefall.Game;

/// <summary>The game's door to the room service. Main thread only.</summary>
public static class Net
{
    public static bool IsConnected => NetSession.Current.Client?.IsConnected ?? false;

    /// <summary>Matchmaking reached and no room request pending.</summary>
    public static bool IsConnectedAndReady => NetSession.Current.Client?.InLobby ?? false;

    public static bool InRoom => NetSession.Current.Client?.InRoom ?? false;

    /// <summary>In a lobby of the service (a room list subscription). This service has none, so never.</summary>
    public static bool InLobby => false;

    /// <summary>A join or create request is waiting for its answer.</summary>
    public static bool IsJoiningRoom => NetSession.Current.Client?.IsJoiningRoom ?? false;

    public static bool IsMasterClient => NetSession.Current.Client?.IsMasterClient ?? false;

    /// <summary>In a room whose connection was lost: the match goes on here while the seat is being taken back.</summary>
    public static bool IsReconnecting => NetSession.Current.Client?.IsReconnecting ?? false;

    public static Participant? LocalPlayer => NetSession.Current.Wrap(NetSession.Current.Client?.LocalParticipant);

    public static Participant? MasterClient => NetSession.Current.Wrap(NetSession.Current.Client?.CurrentRoom?.Master);

    /// <summary>The room's participants in join order.</summary>
    public static Participant[] PlayerList =>
        NetSession.Current.Client?.CurrentRoom is { } room ? room.Participants.Select(p => NetSession.Current.Wrap(p)!).ToArray() : Array.Empty<Participant>();

    public static Participant[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    /// <summary>How many participants <see cref="GetPlayer"/> reaches (0 outside a room); no list is made.</summary>
    public static int PlayerCount => NetSession.Current.Client?.CurrentRoom?.Participants.Count ?? 0;

    /// <summary>The participant at <paramref name="index"/> of <see cref="PlayerList"/>, without making the list.</summary>
    public static Participant GetPlayer(int index) => NetSession.Current.Wrap(NetSession.Current.Client!.CurrentRoom!.Participants[index])!;

    public static RoomInfo? CurrentRoom => NetSession.Current.Client?.CurrentRoom is { } r ? new RoomInfo(r) : null;

    public static string GameVersion
    {
        get => NetSession.Current.GameVersion;
        set => NetSession.Current.GameVersion = value;
    }

    public static int SendRate
    {
        get => NetSession.Current.SendRate;
        set { NetSession.Current.SendRate = value; if (NetSession.Current.Client is { } c) { c.SendRate = value; } }
    }

    public static int SerializationRate
    {
        get => NetSession.Current.SerializationRate;
        set { NetSession.Current.SerializationRate = value; if (NetSession.Current.Client is { } c) { c.SerializationRate = value; } }
    }

    public static NetLogLevel LogLevel
    {
        get => NetSession.Current.LogLevel;
        set => NetSession.Current.LogLevel = value;
    }

    public static string ServerAddress => $"{ServiceEndpoints.RoomsHost}:{ServiceEndpoints.RoomsPort}";

    /// <summary>Starts connecting to the configured service; the connection opens on the next frame.</summary>
    public static void ConnectUsingSettings() => NetSession.Current.Connect();

    public static void Disconnect() => NetSession.Current.Disconnect();

    public static bool JoinRandomRoom() => NetSession.Current.Client?.JoinRandom() ?? false;

    public static bool CreateRoom(string? name, RoomOptions options) =>
        NetSession.Current.Client?.CreateRoom(string.IsNullOrEmpty(name) ? null : name, Map(options)) ?? false;

    public static bool JoinOrCreateRoom(string name, RoomOptions options) =>
        NetSession.Current.Client?.JoinOrCreateRoom(name, Map(options)) ?? false;

    public static bool LeaveRoom() => NetSession.Current.Client?.Leave() ?? false;

    /// <summary>Switches to <paramref name="scene"/> at the end of this frame; object messages wait for it.</summary>
    public static void LoadLevel(string scene) => NetSession.Current.LoadLevel(scene);

    /// <summary>Networked spawn owned by the local participant; the object appears on every participant, here too.</summary>
    public static int Instantiate(string templatePath, Vector3 position, object?[]? data = null) => Spawn(false, templatePath, position, data);

    /// <summary>Room object spawn (master only), driven by whoever is the master.</summary>
    public static int InstantiateRoomObject(string templatePath, Vector3 position, object?[]? data = null) => Spawn(true, templatePath, position, data);

    private static int Spawn(bool roomObject, string templatePath, Vector3 position, object?[]? data)
    {
        if (NetSession.Current.Client is not { InRoom: true } c)
        {
            Log.Warning($"'{templatePath}' is not spawned: not in a room.");
            return 0;
        }
        try
        {
            byte[] payload = SpawnData.Encode(data);
            IReadOnlyList<string> open = NetworkView.OpenMethodsOf(templatePath);
            return roomObject
                ? c.SpawnRoomObject(templatePath, position, Quaternion.Identity, Vector3.One, payload, openMethods: open)
                : c.Spawn(templatePath, position, Quaternion.Identity, Vector3.One, payload, openMethods: open);
        }
        catch (ArgumentException e)
        {
            Log.Error($"'{templatePath}' is not spawned: {e.Message}");
            return 0;
        }
    }

    /// <summary>
    /// Destroys a networked object on every participant. The local copy goes at once; the others follow the
    /// service. An object that is not networked, or outside a room, is destroyed here only.
    /// </summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj == null)
        {
            return;
        }
        NetworkView? view = obj.GetComponent<NetworkView>();
        if (view == null || view!.Network is null || NetSession.Current.Client is not { InRoom: true } c)
        {
            EngineObject.Destroy(obj);
            return;
        }
        if (!c.Destroy(view.ViewId))
        {
            Log.Warning($"'{obj.Name}' is not this participant's to destroy.");
            return;
        }
        NetSession.Current.Forget(view);
        EngineObject.Destroy(obj);
    }

    public static bool SetMasterClient(Participant participant) => NetSession.Current.Client?.SetMasterClient(participant.Inner) ?? false;

    /// <summary>Sends everything queued now instead of at the next send tick.</summary>
    public static void SendAllOutgoingCommands() => NetSession.Current.Client?.SendOutgoingNow();

    /// <summary>Forgets the client and the room (a new application run).</summary>
    internal static void Reset() => NetSession.Reset();

    private static RoomsOptions Map(RoomOptions o) => new() { MaxPlayers = o.MaxPlayers, IsVisible = o.IsVisible, IsOpen = o.IsOpen };
}
