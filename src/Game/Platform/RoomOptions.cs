namespace Cratefall.Game;

/// <summary>Options of a room this client creates.</summary>
public sealed class RoomOptions
{
    public byte MaxPlayers { get; set; } = 6;

    /// <summary>A hidden room is reachable only by its name.</summary>
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;
}
