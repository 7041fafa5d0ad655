using System.Numerics;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Server;

/// <summary>A live spawned object with the latest state of each of its views.</summary>
internal sealed class ServerObject
{
    public ServerObject(int firstViewId, int viewCount, int ownerActor, int creatorActor, int requestId, byte[] templatePath,
        Vector3 position, Quaternion rotation, Vector3 scale, byte[] data, byte[][] openMethods)
    {
        OpenMethods = openMethods;
        FirstViewId = firstViewId;
        ViewCount = viewCount;
        OwnerActor = ownerActor;
        CreatorActor = creatorActor;
        RequestId = requestId;
        TemplatePath = templatePath;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Data = data;
        // State buffers are made on a view's first state, so objects that never send cost little.
        States = new byte[viewCount][];
        StateLengths = new int[viewCount];
        Array.Fill(StateLengths, -1);
    }

    public int FirstViewId { get; }

    public int ViewCount { get; }

    /// <summary>0 for a room object, else the spawning participant's actor number.</summary>
    public int OwnerActor { get; }

    public int CreatorActor { get; }

    public int RequestId { get; }

    public bool IsRoomObject => OwnerActor == 0;

    public byte[] TemplatePath { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public Vector3 Scale { get; }

    public byte[] Data { get; }

    /// <summary>Remote methods any participant may call; every other method only the controller.</summary>
    public byte[][] OpenMethods { get; }

    public bool IsOpen(ReadOnlySpan<byte> method)
    {
        foreach (var m in OpenMethods)
        {
            if (method.SequenceEqual(m))
            {
                return true;
            }
        }
        return false;
    }

    public byte[]?[] States { get; }

    /// <summary>-1 until the view's controller sent a state.</summary>
    public int[] StateLengths { get; }

    public void StoreState(int viewId, ReadOnlySpan<byte> payload)
    {
        int index = viewId - FirstViewId;
        var buffer = States[index] ??= new byte[ProtocolLimits.MaxStateBytes];
        payload.CopyTo(buffer);
        StateLengths[index] = payload.Length;
    }

    public int SpawnedSize => 4 + 1 + 4 + 4 + 4 + 1 + 1 + TemplatePath.Length + WireSizes.Transform + 2 + Data.Length;

    public void WriteSpawned(ref SpanWriter w)
    {
        w.WriteInt32(FirstViewId);
        w.WriteByte((byte)ViewCount);
        w.WriteInt32(OwnerActor);
        w.WriteInt32(CreatorActor);
        w.WriteInt32(RequestId);
        w.WriteBool(IsRoomObject);
        w.WriteBlob8(TemplatePath);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteVector3(Scale);
        w.WriteBlob16(Data);
    }
}
