namespace Cratefall.Rooms.Server;

/// <summary>One live room as the reports show it.</summary>
public sealed record RoomSummary(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, bool IsVisible);
