namespace Cratefall.Rooms.Protocol;

/// <summary>Tag before each remote-call argument.</summary>
internal enum RpcArgType : byte
{
    Int = 1,
    Float = 2,
    False = 3,
    True = 4,
    String = 5,
    Vector2 = 6,
    Vector3 = 7,
    Quaternion = 8,
}
