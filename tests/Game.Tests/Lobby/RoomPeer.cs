using Cratefall.Rooms.Client;

namespace Cratefall.Game.Tests.LobbyScreen;

/// <summary>Another participant of the match: a plain room client that notes what it sees of the others.</summary>
internal sealed class RoomPeer : IDisposable, IRoomCallbacks
{
    public RoomPeer(int port, string version)
    {
        Client = new RoomClient();
        Client.AddCallbackTarget(this);
        Client.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = port, GameVersion = version });
    }

    public RoomClient Client { get; }

    /// <summary>Property updates of other participants, in arrival order: actor and the table after the update.</summary>
    public List<(int Actor, Dictionary<string, int> Table)> OthersUpdates { get; } = new();

    /// <summary>Actors seen leaving, in order.</summary>
    public List<int> Left { get; } = new();

    public void OnPropertiesUpdated(Cratefall.Rooms.Client.Participant participant, IReadOnlyList<string> changedKeys)
    {
        if (!participant.IsLocal)
        {
            OthersUpdates.Add((participant.ActorNumber, new Dictionary<string, int>(participant.Properties)));
        }
    }

    public void OnParticipantLeft(Cratefall.Rooms.Client.Participant participant) => Left.Add(participant.ActorNumber);

    public void SetProps(int idx, Skin_Type skin) =>
        Client.SetProperties(new Dictionary<string, int> { [Constant.KEY_INDEX] = idx, [Constant.KEY_SKIN] = (int)skin });

    public void Dispose() => Client.Dispose();
}
