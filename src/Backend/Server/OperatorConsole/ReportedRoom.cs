namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>One room as a room server reported it.</summary>
public sealed record ReportedRoom(string Name, string GameVersion, int Players, int MaxPlayers, bool Open, bool Visible);
