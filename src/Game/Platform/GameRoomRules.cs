using Cratefall.Rooms.Server;

namespace Cratefall.Game;

/// <summary>The room rules file the game ships for the room server, and the room shape the game plays in.</summary>
public static class GameRoomRules
{
    /// <summary>Path of the rules file next to the game's binaries; the dedicated server takes the same file.</summary>
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, "Content", "room-rules.json");

    private static RoomRules? _rules;

    /// <summary>The shipped rules; a missing or broken file is a broken installation and fails loudly.</summary>
    public static RoomRules Load() => _rules ??= RoomRules.Load(FilePath);

    /// <summary>True for a room of the game's shape (its number of places).</summary>
    public static bool IsGameShape(int maxPlayers) => maxPlayers == Load().MaxPlayers;
}
