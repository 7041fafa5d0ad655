using System.Text;

namespace Cratefall.Rooms.Server;

internal sealed class ServerRoom
{
    public ServerRoom(ServerLobby lobby, string name, int maxPlayers, bool isVisible, bool isOpen, AddressState creator)
    {
        Creator = creator;
        Lobby = lobby;
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
    }

    public ServerLobby Lobby { get; }

    /// <summary>The address that created the room; its count of live rooms drops when the room closes.</summary>
    public AddressState Creator { get; }

    public int RoomObjectCount { get; set; }

    /// <summary>Places held for clients being handed over to this server; they count as taken.</summary>
    public int Reserved { get; set; }

    /// <summary>Counted in its lobby's open rooms: random joins may find it.</summary>
    public bool CountedOpen { get; set; }

    /// <summary>What a random join may enter: visible, open, a place free.</summary>
    public bool Findable => IsVisible && IsOpen && Participants.Count + Reserved < MaxPlayers;

    public string Name { get; }

    public byte[] NameBytes { get; }

    public int MaxPlayers { get; }

    public bool IsVisible { get; }

    public bool IsOpen { get; }

    /// <summary>In join order: the first is the longest present.</summary>
    public List<ServerSession> Participants { get; } = [];

    public ServerSession? Master { get; set; }

    public int MasterActor => Master?.ActorNumber ?? 0;

    public int NextActor { get; set; } = 1;

    public int NextViewId { get; set; } = 1;

    /// <summary>Every view id of every live object maps to its object.</summary>
    public Dictionary<int, ServerObject> ObjectsByView { get; } = [];

    /// <summary>Live objects in spawn order, for joiners.</summary>
    public List<ServerObject> Objects { get; } = [];

    public ServerSession? FindActor(int actor)
    {
        foreach (var p in Participants)
        {
            if (p.ActorNumber == actor)
            {
                return p;
            }
        }
        return null;
    }

    public int ControllerOf(ServerObject obj) => obj.IsRoomObject ? MasterActor : obj.OwnerActor;
}
