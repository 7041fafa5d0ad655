namespace Cratefall.Rooms.Client;

/// <summary>One player in the current room.</summary>
public sealed class Participant
{
    private readonly Dictionary<string, int> _properties = new(StringComparer.Ordinal);
    private readonly RoomClient _client;

    internal Participant(RoomClient client, int actorNumber, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        IsLocal = isLocal;
    }

    /// <summary>Unique in the room, never reused, grows with join order.</summary>
    public int ActorNumber { get; }

    public bool IsLocal { get; }

    public bool IsMaster => _client.CurrentRoom?.MasterActorNumber == ActorNumber;

    /// <summary>Its connection is silent or lost; its seat is kept for it for a while.</summary>
    public bool IsAway { get; internal set; }

    /// <summary>The participant's properties as last confirmed by the server.</summary>
    public IReadOnlyDictionary<string, int> Properties => _properties;

    internal Dictionary<string, int> MutableProperties => _properties;

    public override string ToString() => $"#{ActorNumber}";
}
