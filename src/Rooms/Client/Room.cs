/*
 * Holds the current room's fixed settings, its participants and the number of its master. Only
 * code in this assembly can create a room, change the list or name a new master; other callers see
 * the same list through a read-only interface, so later changes show in it.
 */
namespace Cratefall.Rooms.Client;

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    private readonly List<Participant> _participants = [];

    internal Room(string name, int maxPlayers, bool isVisible, bool isOpen)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsVisible { get; }

    public bool IsOpen { get; }

    /// <summary>Participants in join order, the local one included.</summary>
    public IReadOnlyList<Participant> Participants => _participants;

    public int MasterActorNumber { get; internal set; }

    /// <summary>
    /// Looked up on each read, so it follows changes to the number and the list, and is null while
    /// no listed participant has that number.
    /// </summary>
    public Participant? Master => Find(MasterActorNumber);

    public Participant? Find(int actorNumber)
    {
        foreach (var p in _participants)
        {
            if (p.ActorNumber == actorNumber)
            {
                return p;
            }
        }
        return null;
    }

    internal List<Participant> MutableParticipants => _participants;
}
