namespace Cratefall.Game;

/// <summary>One player of the current room, with its player properties.</summary>
public sealed class Participant : IEquatable<Participant>
{
    internal Participant(Cratefall.Rooms.Client.Participant inner) => Inner = inner;

    internal Cratefall.Rooms.Client.Participant Inner { get; }

    public int ActorNumber => Inner.ActorNumber;

    public bool IsLocal => Inner.IsLocal;

    public bool IsMasterClient => Inner.IsMaster;

    /// <summary>Its connection is silent or lost; it keeps its seat while it tries to come back.</summary>
    public bool IsAway => Inner.IsAway;

    /// <summary>The player properties as last confirmed by the service.</summary>
    public IReadOnlyDictionary<string, int> CustomProperties => Inner.Properties;

    /// <summary>Publishes an update of the own properties; the local table follows when the service echoes it.</summary>
    public bool SetCustomProperties(IDictionary<string, int> update)
    {
        if (!IsLocal)
        {
            Cratefall.Engine.Log.Warning($"Only the owner writes the properties of participant #{ActorNumber}.");
            return false;
        }
        if (NetSession.Current.Client is not { } c)
        {
            return false;
        }
        // An empty update after a local clear empties the table for everyone.
        if (update.Count == 0 && CustomProperties.Count == 0)
        {
            return c.ClearProperties();
        }
        // The client writes the update out at once and keeps nothing: a readable table goes as it is.
        return c.SetProperties(update as IReadOnlyDictionary<string, int> ?? new Dictionary<string, int>(update, StringComparer.Ordinal));
    }

    /// <summary>Empties the local copy of the own properties (the others see nothing until an update is sent).</summary>
    public void ClearLocalProperties()
    {
        if (IsLocal)
        {
            NetSession.Current.Client?.ClearLocalProperties();
        }
    }

    public bool Equals(Participant? other) => other is not null && other.ActorNumber == ActorNumber;

    public override bool Equals(object? obj) => obj is Participant p && Equals(p);

    public override int GetHashCode() => ActorNumber;

    public static bool operator ==(Participant? a, Participant? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(Participant? a, Participant? b) => !(a == b);

    public override string ToString() => $"#{ActorNumber}";
}
