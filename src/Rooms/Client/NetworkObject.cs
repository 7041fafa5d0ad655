using System.Numerics;

namespace Cratefall.Rooms.Client;

/// <summary>A spawned object as every participant sees it; identified by its first view id.</summary>
public sealed class NetworkObject
{
    private readonly RoomClient _client;

    internal NetworkObject(RoomClient client, int firstViewId, int viewCount, int ownerActor, int creatorActor, int requestId,
        bool isRoomObject, string templatePath, Vector3 position, Quaternion rotation, Vector3 scale, byte[] data)
    {
        _client = client;
        FirstViewId = firstViewId;
        ViewCount = viewCount;
        OwnerActor = ownerActor;
        CreatorActor = creatorActor;
        RequestId = requestId;
        IsRoomObject = isRoomObject;
        TemplatePath = templatePath;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Data = data;
    }

    public int FirstViewId { get; }

    /// <summary>The object's view ids are FirstViewId .. FirstViewId + ViewCount - 1.</summary>
    public int ViewCount { get; }

    /// <summary>The spawning participant, or 0 for a room object.</summary>
    public int OwnerActor { get; }

    /// <summary>Who asked for the spawn (the master at the time, for a room object).</summary>
    public int CreatorActor { get; }

    /// <summary>The value <see cref="RoomClient.Spawn"/> returned on the creator's side.</summary>
    public int RequestId { get; }

    public bool IsRoomObject { get; }

    public string TemplatePath { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public Vector3 Scale { get; }

    /// <summary>The instantiation payload given at spawn.</summary>
    public byte[] Data { get; }

    /// <summary>The participant allowed to send this object's state: its owner, or the master for a room object.</summary>
    public int ControllerActor => IsRoomObject ? _client.CurrentRoom?.MasterActorNumber ?? 0 : OwnerActor;

    /// <summary>True when the local participant controls the object.</summary>
    public bool IsMine => _client.LocalActorNumber != 0 && ControllerActor == _client.LocalActorNumber;

    public bool HasView(int viewId) => viewId >= FirstViewId && viewId < FirstViewId + ViewCount;
}
