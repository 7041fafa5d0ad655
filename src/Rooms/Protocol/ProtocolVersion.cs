namespace Cratefall.Rooms.Protocol;

/// <summary>Wire format identity carried in every connection request.</summary>
public static class ProtocolVersion
{
    /// <summary>Four bytes that open the connection request payload ("CFRM").</summary>
    public const uint Magic = 0x4D524643;

    /// <summary>Bumped on every incompatible wire change; peers of another version are rejected.</summary>
    public const ushort Current = 3;
}
