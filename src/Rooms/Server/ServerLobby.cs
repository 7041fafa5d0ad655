namespace Cratefall.Rooms.Server;

/// <summary>The rooms of one game version; clients of other versions never see them.</summary>
internal sealed class ServerLobby
{
    public ServerLobby(string gameVersion) => GameVersion = gameVersion;

    public string GameVersion { get; }

    /// <summary>Rooms a random join may enter, as the directory is told.</summary>
    public int OpenCount { get; set; }

    public Dictionary<string, ServerRoom> RoomsByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Creation order, so random joins fill older rooms first.</summary>
    public List<ServerRoom> Rooms { get; } = [];

    public ServerRoom? FindRandom()
    {
        foreach (var room in Rooms)
        {
            if (room.Findable)
            {
                return room;
            }
        }
        return null;
    }

    public void Add(ServerRoom room)
    {
        RoomsByName.Add(room.Name, room);
        Rooms.Add(room);
    }

    public void Remove(ServerRoom room)
    {
        RoomsByName.Remove(room.Name);
        Rooms.Remove(room);
    }
}
