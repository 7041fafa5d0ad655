namespace Cratefall.Rooms.Server.Directory;

/// <summary>
/// Where rooms live, shared by every room server that serves one pool of players: the shards of one process
/// (<see cref="LocalRoomDirectory"/>) or the nodes of a cluster. A member is one room server that clients reach at
/// its own address. The directory knows each member's load, which members have open visible rooms of each game
/// version, and which member owns each room name; it carries seat requests between members.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>Adds a room server that clients reach at <paramref name="host"/>:<paramref name="port"/>.</summary>
    IDirectoryMember Join(string host, int port);
}

/// <summary>
/// One member's handle on the directory. Every call returns at once and never waits on the network: answers
/// arrive later as <see cref="DirectoryEvent"/>s, taken with <see cref="TryTake"/> on the member's own thread.
/// Disposing leaves the directory: the member's names and open rooms go with it.
/// </summary>
public interface IDirectoryMember : IDisposable
{
    /// <summary>Unique among the directory's members, never reused.</summary>
    string Id { get; }

    /// <summary>Members with open visible rooms of <paramref name="gameVersion"/>, best first: answered by <see cref="OpenRoomsFound"/>.</summary>
    void FindOpenRooms(long request, string gameVersion);

    /// <summary>Looks a room name up, or claims it for a new room: answered by <see cref="NameClaimed"/>.</summary>
    void ClaimName(long request, string gameVersion, string name, NameClaim claim);

    /// <summary>The room of that name closed (only its owner's release counts).</summary>
    void ReleaseName(string gameVersion, string name);

    /// <summary>Seats taken and held on this member: new rooms go to the least loaded.</summary>
    void SetLoad(int seats);

    /// <summary>How many open visible rooms with a free place this member holds for <paramref name="gameVersion"/>.</summary>
    void SetOpenRooms(string gameVersion, int count);

    /// <summary>Asks member <paramref name="member"/> for a seat: it sees <see cref="SeatAsked"/>, this member gets <see cref="SeatAnswered"/>.</summary>
    void AskSeat(long request, string member, SeatRequest seat);

    /// <summary>Answers a <see cref="SeatAsked"/>.</summary>
    void AnswerSeat(string member, long request, SeatAnswer answer);

    bool TryTake(out DirectoryEvent? e);
}

/// <summary>What a name lookup may do.</summary>
public enum NameClaim
{
    /// <summary>Find the room; never create.</summary>
    Join,

    /// <summary>Find the room, or claim the name for a new one.</summary>
    JoinOrCreate,

    /// <summary>Claim the name for a new room; taken if it exists.</summary>
    Create,
}

public enum NameClaimResult
{
    /// <summary>The room exists on <see cref="NameClaimed.Owner"/>.</summary>
    Exists,

    /// <summary>The name is now claimed for a new room, to be created on <see cref="NameClaimed.Owner"/>.</summary>
    Created,

    NotFound,

    /// <summary>A create found the name in use.</summary>
    Taken,

    /// <summary>The directory could not be reached; nothing was decided.</summary>
    Unavailable,
}

/// <summary>A member as clients reach it.</summary>
public sealed record DirectoryMemberRef(string Id, string Host, int Port);

public abstract record DirectoryEvent(long Request);

/// <summary>Members holding open visible rooms of the version asked for, the best first; empty when none.</summary>
public sealed record OpenRoomsFound(long Request, IReadOnlyList<DirectoryMemberRef> Members) : DirectoryEvent(Request);

public sealed record NameClaimed(long Request, NameClaimResult Result, DirectoryMemberRef? Owner) : DirectoryEvent(Request);

/// <summary>Another member (<paramref name="From"/>) asks this one for a seat; answer with <see cref="IDirectoryMember.AnswerSeat"/>.</summary>
public sealed record SeatAsked(long Request, string From, SeatRequest Seat) : DirectoryEvent(Request);

public sealed record SeatAnswered(long Request, SeatAnswer Answer) : DirectoryEvent(Request);

public enum SeatKind
{
    /// <summary>A seat in any open visible room of the version.</summary>
    Random,

    /// <summary>A seat in the named room, which exists on the asked member.</summary>
    Join,

    /// <summary>A seat in the named room, whose name is claimed for the asked member; created there if it is not yet.</summary>
    JoinOrCreate,

    /// <summary>Create the named room, whose name is claimed for the asked member, and seat the client first.</summary>
    Create,
}

/// <summary>
/// A seat asked for one client (<paramref name="ClientAddress"/> counts its rooms against that address's share);
/// <paramref name="Operation"/> is the request the client made, which a failure on the seat's server answers.
/// </summary>
public sealed record SeatRequest(SeatKind Kind, string GameVersion, string? Name, int MaxPlayers, bool Visible, bool Open, string ClientAddress,
    Protocol.RoomOperation Operation = Protocol.RoomOperation.JoinRoom);

/// <summary>A reserved seat in <paramref name="Room"/> (<paramref name="Token"/> proves it, for a short time, to the member asked) or why there is none.</summary>
public sealed record SeatAnswer(Protocol.RoomFailureReason Failure, string Message, string? Room, byte[]? Token)
{
    public bool Reserved => Failure == Protocol.RoomFailureReason.None && Token != null;

    /// <summary>Nobody heard the request: the member is gone (its directory entries go when its heartbeat expires).</summary>
    public bool MemberGone { get; init; }

    public static SeatAnswer Gone { get; } = new(Protocol.RoomFailureReason.RoomNotFound, "the room's server is gone", null, null) { MemberGone = true };

    public static SeatAnswer Refused(Protocol.RoomFailureReason failure, string message) => new(failure, message, null, null);
}
