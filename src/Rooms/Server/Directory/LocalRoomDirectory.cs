/*
 * Matches room requests to members through two shared tables, the joined members and the owners of
 * claimed names. A member's call takes the directory's lock, reads or changes the tables, and puts
 * any answer in a member's Inbox, which that member drains with TryTake. Seat requests and their
 * answers skip the name table: Deliver passes them from one member's queue to another's. Disposing
 * a member removes it and frees its names.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Cratefall.Rooms.Server.Directory;

/// <summary>
/// The directory of one process: its members are the shards of one room server. Every call is answered at once
/// into the asking member's queue (a lock guards the shared tables; nothing waits on anything but that lock).
/// </summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// Guards _members, _names, _nextId and each member's OpenRooms. Inbox is a concurrent queue
    /// and Load is volatile, so both are used without it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Member> _members = new(StringComparer.Ordinal);
    /// <summary>
    /// The value is the member that owns the name, which need not be the one that claimed it. The
    /// version is part of the key, so two versions can use the same name.
    /// </summary>
    private readonly Dictionary<(string Version, string Name), Member> _names = [];
    private readonly int _preferOwnSlack;
    private int _nextId;

    /// <param name="preferOwnSlack">
    /// A member asking for a new room gets it itself while its load is within this many seats of the least
    /// loaded member's (no hand-over for the client); beyond that the least loaded one gets it.
    /// </param>
    public LocalRoomDirectory(int preferOwnSlack = DirectoryChoice.DefaultPreferOwnSlack) => _preferOwnSlack = preferOwnSlack;

    public IDirectoryMember Join(string host, int port)
    {
        lock (_gate)
        {
            // Ids count up from 1 and are not handed out again, so an event addressed to a member
            // that left cannot reach a newer one.
            var m = new Member(this, (++_nextId).ToString(CultureInfo.InvariantCulture), host, port);
            _members.Add(m.Id, m);
            return m;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _members.Clear();
            _names.Clear();
        }
    }

    private void Leave(Member m)
    {
        lock (_gate)
        {
            _members.Remove(m.Id);
            // The keys are collected first so that the table is not changed while it is being
            // enumerated.
            foreach (var key in _names.Where(kv => kv.Value == m).Select(kv => kv.Key).ToList())
            {
                _names.Remove(key);
            }
        }
    }

    private void FindOpenRooms(Member asker, long request, string gameVersion)
    {
        List<DirectoryMemberRef> found;
        lock (_gate)
        {
            // A version the member never announced counts as 0. Load is copied into the tuple
            // once, because its member may change it without the lock while the list is sorted.
            var open = _members.Values.Where(m => m.OpenRooms.GetValueOrDefault(gameVersion) > 0)
                .Select(m => (m.Ref, m.Load)).ToList();
            found = DirectoryChoice.Order(open, asker.Id, _preferOwnSlack);
        }
        // An empty list is sent too, so the asker hears that there is no open room.
        asker.Inbox.Enqueue(new OpenRoomsFound(request, found));
    }

    private void ClaimName(Member asker, long request, string gameVersion, string name, NameClaim claim)
    {
        NameClaimed answer;
        // Lookup and claim share one hold of the lock, so when two members claim a free name
        // together, one gets Created and the other finds it in use.
        lock (_gate)
        {
            var key = (gameVersion, name);
            if (_names.TryGetValue(key, out var owner))
            {
                answer = new NameClaimed(request, claim == NameClaim.Create ? NameClaimResult.Taken : NameClaimResult.Exists, owner.Ref);
            }
            else if (claim == NameClaim.Join)
            {
                answer = new NameClaimed(request, NameClaimResult.NotFound, null);
            }
            else
            {
                var members = _members.Values.Select(m => (m.Ref, m.Load)).ToList();
                // The new room may go to a member other than the asker. With a slack of 12 and a
                // lowest load of 5, an asker at 17 gets the room itself, while at 18 the least
                // loaded member gets it. The name is held from here on, before the room exists.
                var chosen = _members[DirectoryChoice.Order(members, asker.Id, _preferOwnSlack)[0].Id];
                _names.Add(key, chosen);
                answer = new NameClaimed(request, NameClaimResult.Created, chosen.Ref);
            }
        }
        asker.Inbox.Enqueue(answer);
    }

    private void ReleaseName(Member asker, string gameVersion, string name)
    {
        lock (_gate)
        {
            // A release by anyone but the current owner is ignored, so a late one cannot free a
            // name that another member has since claimed.
            if (_names.TryGetValue((gameVersion, name), out var owner) && owner == asker)
            {
                _names.Remove((gameVersion, name));
            }
        }
    }

    /// <summary>
    /// Only the lookup needs the lock. When the target is not joined, whenGone builds a reply for
    /// the sender's own queue; with null the event is dropped.
    /// </summary>
    private static void Deliver(Member from, string to, DirectoryEvent e, Func<DirectoryEvent>? whenGone)
    {
        Member? target;
        lock (from._directory._gate)
        {
            target = from._directory._members.GetValueOrDefault(to);
        }
        if (target != null)
        {
            target.Inbox.Enqueue(e);
        }
        else if (whenGone != null)
        {
            from.Inbox.Enqueue(whenGone());
        }
    }

    private sealed class Member(LocalRoomDirectory directory, string id, string host, int port) : IDirectoryMember
    {
        internal readonly LocalRoomDirectory _directory = directory;
        /// <summary>
        /// Makes a second Dispose do nothing.
        /// </summary>
        private bool _left;

        public string Id { get; } = id;

        public DirectoryMemberRef Ref { get; } = new(id, host, port);

        public ConcurrentQueue<DirectoryEvent> Inbox { get; } = new();

        /// <summary>Written by the member, read under the directory's lock.</summary>
        public volatile int Load;

        public Dictionary<string, int> OpenRooms { get; } = new(StringComparer.Ordinal);

        public void FindOpenRooms(long request, string gameVersion) => _directory.FindOpenRooms(this, request, gameVersion);

        public void ClaimName(long request, string gameVersion, string name, NameClaim claim) =>
            _directory.ClaimName(this, request, gameVersion, name, claim);

        public void ReleaseName(string gameVersion, string name) => _directory.ReleaseName(this, gameVersion, name);

        public void SetLoad(int seats) => Load = seats;

        public void SetOpenRooms(string gameVersion, int count)
        {
            lock (_directory._gate)
            {
                // Replaces the earlier count rather than adding to it; 0 takes the member out of
                // FindOpenRooms results for this version.
                OpenRooms[gameVersion] = count;
            }
        }

        /// <summary>
        /// The asker's request number travels with the question and must come back in AnswerSeat,
        /// since the asker pairs answers by it.
        /// </summary>
        public void AskSeat(long request, string member, SeatRequest seat) =>
            Deliver(this, member, new SeatAsked(request, Id, seat),
                () => new SeatAnswered(request, SeatAnswer.Gone));

        public void AnswerSeat(string member, long request, SeatAnswer answer) =>
            Deliver(this, member, new SeatAnswered(request, answer), null);

        public bool TryTake(out DirectoryEvent? e) => Inbox.TryDequeue(out e);

        public void Dispose()
        {
            if (!_left)
            {
                _left = true;
                _directory.Leave(this);
            }
        }
    }
}
