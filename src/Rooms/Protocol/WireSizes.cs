namespace Cratefall.Rooms.Protocol;

/// <summary>Sizes of fixed wire fields, used to reserve exact batch space.</summary>
internal static class WireSizes
{
    /// <summary>Position (3 floats), rotation (4 floats), scale (3 floats).</summary>
    public const int Transform = 12 + 16 + 12;
}
