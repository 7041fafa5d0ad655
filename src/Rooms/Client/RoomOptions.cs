using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Client;

/// <summary>Options of a room the client creates.</summary>
public sealed record RoomOptions
{
    /// <summary>1 to 16.</summary>
    public int MaxPlayers { get; init; } = ProtocolLimits.DefaultMaxPlayers;

    /// <summary>Visible rooms are found by random joins; hidden ones only by name.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Closed rooms accept nobody new.</summary>
    public bool IsOpen { get; init; } = true;
}
