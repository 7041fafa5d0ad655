using System.Numerics;
using Cratefall.Engine;
using RoomsOptions = Cratefall.Rooms.Client.RoomOptions;

namespace Cratefall.Game;

/// <summary>The game's door to the room service. Main thread only.</summary>
public static class Net
{
    public static bool IsConnected => NetSession.Client?.IsConnected ?? false;

    /// <summary>Matchmaking reached and no room request pending.</summary>
    public static bool IsConnectedAndReady => NetSession.Client?.InLobby ?? false;

    public static bool InRoom => NetSession.Client?.InRoom ?? false;

    /// <summary>In a lobby of the service (a room list subscription). This service has none, so never.</summary>
    public static bool InLobby => false;

    /// <summary>A join or create request is waiting for its answer.</summary>
    public static bool IsJoiningRoom => NetSession.Client?.IsJoiningRoom ?? false;

    public static bool IsMasterClient => NetSession.Client?.IsMasterClient ?? false;

    public static Participant? LocalPlayer => NetSession.Wrap(NetSession.Client?.LocalParticipant);

    public static Participant? MasterClient => NetSession.Wrap(NetSession.Client?.CurrentRoom?.Master);

    /// <summary>The room's participants in join order.</summary>
    public static Participant[] PlayerList =>
        NetSession.Client?.CurrentRoom is { } room ? room.Participants.Select(p => NetSession.Wrap(p)!).ToArray() : Array.Empty<Participant>();

    public static Participant[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    /// <summary>How many participants <see cref="GetPlayer"/> reaches (0 outside a room); no list is made.</summary>
    public static int PlayerCount => NetSession.Client?.CurrentRoom?.Participants.Count ?? 0;

    /// <summary>The participant at <paramref name="index"/> of <see cref="PlayerList"/>, without making the list.</summary>
    public static Participant GetPlayer(int index) => NetSession.Wrap(NetSession.Client!.CurrentRoom!.Participants[index])!;

    public static RoomInfo? CurrentRoom => NetSession.Client?.CurrentRoom is { } r ? new RoomInfo(r) : null;

    public static string GameVersion
    {
        get => NetSession.GameVersion;
        set => NetSession.GameVersion = value;
    }

    public static int SendRate
    {
        get => NetSession.SendRate;
        set { NetSession.SendRate = value; if (NetSession.Client is { } c) { c.SendRate = value; } }
    }

    public static int SerializationRate
    {
        get => NetSession.SerializationRate;
        set { NetSession.SerializationRate = value; if (NetSession.Client is { } c) { c.SerializationRate = value; } }
    }

    public static NetLogLevel LogLevel
    {
        get => NetSession.LogLevel;
        set => NetSession.LogLevel = value;
    }

    public static string ServerAddress => $"{ServiceEndpoints.RoomsHost}:{ServiceEndpoints.RoomsPort}";

    /// <summary>Starts connecting to the configured service; the connection opens on the next frame.</summary>
    public static void ConnectUsingSettings() => NetSession.Connect();

    public static void Disconnect() => NetSession.Disconnect();

    public static bool JoinRandomRoom() => NetSession.Client?.JoinRandom() ?? false;

    public static bool CreateRoom(string? name, RoomOptions options) =>
        NetSession.Client?.CreateRoom(string.IsNullOrEmpty(name) ? null : name, Map(options)) ?? false;

    public static bool JoinOrCreateRoom(string name, RoomOptions options) =>
        NetSession.Client?.JoinOrCreateRoom(name, Map(options)) ?? false;

    public static bool LeaveRoom() => NetSession.Client?.Leave() ?? false;

    /// <summary>Switches to <paramref name="scene"/> at the end of this frame; object messages wait for it.</summary>
    public static void LoadLevel(string scene) => NetSession.LoadLevel(scene);

    /// <summary>Networked spawn owned by the local participant; the object appears on every participant, here too.</summary>
    public static int Instantiate(string templatePath, Vector3 position, object?[]? data = null) => Spawn(false, templatePath, position, data);

    /// <summary>Room object spawn (master only), driven by whoever is the master.</summary>
    public static int InstantiateRoomObject(string templatePath, Vector3 position, object?[]? data = null) => Spawn(true, templatePath, position, data);

    private static int Spawn(bool roomObject, string templatePath, Vector3 position, object?[]? data)
    {
        if (NetSession.Client is not { InRoom: true } c)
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
        if (view == null || view!.Network is null || NetSession.Client is not { InRoom: true } c)
        {
            EngineObject.Destroy(obj);
            return;
        }
        if (!c.Destroy(view.ViewId))
        {
            Log.Warning($"'{obj.Name}' is not this participant's to destroy.");
            return;
        }
        NetSession.Forget(view);
        EngineObject.Destroy(obj);
    }

    public static bool SetMasterClient(Participant participant) => NetSession.Client?.SetMasterClient(participant.Inner) ?? false;

    /// <summary>Sends everything queued now instead of at the next send tick.</summary>
    public static void SendAllOutgoingCommands() => NetSession.Client?.SendOutgoingNow();

    /// <summary>Forgets the client and the room (a new application run).</summary>
    internal static void Reset() => NetSession.Reset();

    private static RoomsOptions Map(RoomOptions o) => new() { MaxPlayers = o.MaxPlayers, IsVisible = o.IsVisible, IsOpen = o.IsOpen };
}
