/*
 * Plays one hostile client against a live room server while two honest players share a friend
 * room. The constructor builds that match and records the view ids the attacks aim at. The theory
 * then runs one attack by name, lets its effects spread, and hands over to AssertMatchIntact,
 * which compares remote call counts, properties and room membership with what they were and proves
 * that the honest players can still act. Finally the server's warnings are counted, so an attack
 * that floods the log fails too.
 */
using System.Net.Sockets;
using System.Numerics;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Tests;

/// <summary>
/// A hostile client of our own protocol in the honest players' friend room, on a server with the game's rules:
/// every attack is refused or harmless, the honest match goes on, and the server's fault lines stay within
/// their rate limit.
/// </summary>
public sealed class HostileClientTests : IDisposable
{
    private const string Room = "R1234";
    private const string Avatar = "Prefab/Chr/Chr_1";
    private readonly ServerFixture _server;
    private readonly Player _a;
    private readonly Player _b;
    private readonly int _avatarA;
    private readonly int _block;
    private readonly int _creature;

    public HostileClientTests()
    {
        // The many-sockets attack is measured against the two per-address limits: 16 connections
        // and 4 rooms.
        _server = new ServerFixture(new RoomServerOptions
        {
            DisconnectTimeoutMs = 3000,
            Rules = RoomRules.Load(GameRulesFile()),
            MaxConnectionsPerAddress = 16,
            MaxRoomsPerAddress = 4,
        });
        _a = _server.Connected();
        _b = _server.Connected();
        Match.Friend(_a, Room, _b);
        Match.Friend(_b, Room, _a);
        // The slot values matter later: AssertMatchIntact expects the first player's "i" to be 0
        // still.
        foreach (var (p, slot) in new[] { (_a, 0), (_b, 1) })
        {
            p.Client.SetProperties(new Dictionary<string, int> { ["i"] = slot, ["l"] = 3 });
            p.Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        _a.Client.SpawnRoomObject("Prefab/Ob/Ob_Block", Vector3.Zero, Quaternion.Identity, Vector3.One);
        _a.Client.SpawnRoomObject("Prefab/Ob/Human", Vector3.Zero, Quaternion.Identity, Vector3.One, openMethods: ["Die"]);
        // Four objects are two avatars, the block and the creature. Both clients must have seen
        // them all, or the Single lookups below would throw and later spawn counts would start
        // from the wrong number.
        Pump.Until(() => _b.Calls.Spawned.Count == 4 && _a.Calls.Spawned.Count == 4, _a, _b);
        // Single needs exactly one match, so the room objects the first player spawned must not
        // carry its actor number as owner.
        _avatarA = _b.Calls.Spawned.Single(o => o.OwnerActor == _a.Actor).FirstViewId;
        _block = _b.Calls.Spawned.Single(o => o.TemplatePath == "Prefab/Ob/Ob_Block").FirstViewId;
        _creature = _b.Calls.Spawned.Single(o => o.TemplatePath == "Prefab/Ob/Human").FirstViewId;
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder to the root and takes the first folder that holds the
    /// rules under src/Game/Content, so the tests run with the game's own file whatever the depth
    /// of the build output. Throws if no parent has it.
    /// </summary>
    internal static string GameRulesFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Game", "Content", "room-rules.json");
            if (File.Exists(file))
            {
                return file;
            }
        }
        throw new FileNotFoundException("the game's room-rules.json");
    }

    public static TheoryData<string> Attacks =>
    [
        "death animation on another's avatar",
        "countdown 0 on another's avatar",
        "out-of-range state on a block it does not drive",
        "creature death on an avatar",
        "2,000 bad remote calls per second",
        "slot 40",
        "survival time 999,999",
        "claims another participant's actor number",
        "512 objects",
        "room of 16 places",
        "friend-code scan",
        "one-place rooms from many sockets",
        "three 60 MB messages",
        "garbage datagrams",
    ];

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_is_refused_or_harmless_and_the_match_goes_on(string attack)
    {
        using var h = new Hostile(_server.Port);
        // The three excepted attacks work on rooms from the outside, so there the hostile client
        // stays out of the match. For the others it must be the third participant before the
        // attack starts.
        if (attack is not ("room of 16 places" or "friend-code scan" or "one-place rooms from many sockets"))
        {
            h.EnterFriendRoom(Room);
            Pump.Until(() => _b.Client.CurrentRoom!.Participants.Count == 3, _a, _b);
        }
        // Sum over both honest clients, taken before the attack. A case whose call is legitimately
        // delivered has to raise it, or the final equality check fails.
        int rpcsBefore = _a.Calls.Rpcs.Count + _b.Calls.Rpcs.Count;
        switch (attack)
        {
            case "death animation on another's avatar":
                // The body is an argument count, then a type tag and value for each argument. Here
                // two arguments follow: the integer 3, and a false whose tag alone carries the
                // value.
                h.Rpc(_avatarA, "Play_Animation", w => w.U8(2).U8((int)RpcArgType.Int).I32(3).U8((int)RpcArgType.False));
                break;
            case "countdown 0 on another's avatar":
                h.Rpc(_avatarA, "Set_Text", w => w.U8(1).U8((int)RpcArgType.Int).I32(0));
                break;
            case "out-of-range state on a block it does not drive":
                h.Rpc(_block, "Play_Animation", w => w.U8(1).U8((int)RpcArgType.Int).I32(99));
                break;
            case "creature death on an avatar":
                h.Rpc(_avatarA, "Die", w => w.U8(0));
                break;
            case "2,000 bad remote calls per second":
                // Twenty batches of 50 make 1,000 calls. The 50 frames of a batch are joined into
                // a single send, and the honest clients are pumped between batches so they keep
                // running under the load.
                for (int i = 0; i < 20; i++)
                {
                    var frame = RawPeer.Frame(MessageType.Rpc, RawPeer.Body(w => w.I32(_avatarA).Text("Play_Animation").U8(2).U8((int)RpcArgType.Int).I32(3).U8((int)RpcArgType.True)));
                    h.Peer.Send(Enumerable.Repeat(frame, 50).SelectMany(f => f).ToArray());
                    Pump.For(10, _a, _b);
                }
                break;
            case "slot 40":
                h.SetProperty("i", 40);
                break;
            case "survival time 999,999":
                h.Spawn(1);
                // The fifth spawn is the hostile client's own, after the constructor's four;
                // waiting for it puts the object in place before the property is sent.
                Pump.Until(() => _b.Calls.Spawned.Count == 5, _a, _b);
                h.SetProperty("s", 999_999);
                break;
            case "claims another participant's actor number":
                // Tries to set a property in the first player's name, then makes a call that the
                // creature's openMethods permits, so the sender number that arrives can be
                // checked.
                h.SetProperty("s", 0, asActor: _a.Actor);
                h.Rpc(_creature, "Die", w => w.U8(0));
                Pump.Until(() => _b.Calls.Rpcs.Any(r => r.Method == "Die"), _a, _b);
                // The one call open to every participant arrives, under the sender's own actor number.
                Assert.Equal(h.Actor, _b.Calls.Rpcs.Single(r => r.Method == "Die").Sender);
                // The permitted call reaches both honest clients, one each. Only the second
                // player's copy has been awaited here; the pumping after the switch leaves time
                // for the first player's.
                rpcsBefore += 2;
                break;
            case "512 objects":
                for (int i = 1; i <= 512; i++)
                {
                    h.Spawn(i);
                }
                // Waiting for 100 refusals shows that the flood has run into the limit before the
                // objects are counted; the bound itself is read from the rules file.
                h.Peer.Until(() => h.Failures.Count >= 100, 8000);
                Assert.True(_b.Calls.Spawned.Count(o => o.OwnerActor == h.Actor) <= RoomRules.Load(GameRulesFile()).MaxObjectsPerParticipant);
                // The master still spawns, and a late joiner gets every avatar.
                Assert.True(_a.Client.SpawnRoomObject("Prefab/Ob/Ob_Block", Vector3.Zero, Quaternion.Identity, Vector3.One) > 0);
                Pump.Until(() => _b.Calls.Spawned.Count(o => o.TemplatePath == "Prefab/Ob/Ob_Block") == 2, _a, _b);
                var late = _server.Connected();
                Match.Friend(late, Room, _a, _b);
                // Leaves out the hostile client's own avatars, whose number depends on the limit,
                // so exactly the two honest ones must arrive.
                Pump.Until(() => late.Calls.Spawned.Count(o => o.TemplatePath == Avatar && !o.IsRoomObject && o.OwnerActor != h.Actor) == 2, late, _a, _b);
                break;
            case "room of 16 places":
                // Both ways of making a room are tried, hence exactly two failures.
                h.JoinOrCreate("Z9999", maxPlayers: 16);
                h.Create(16);
                h.Peer.Until(() => h.Failures.Count == 2);
                Assert.All(h.Failures, f => Assert.Equal(RoomFailureReason.InvalidOptions, f));
                Assert.False(h.Has(MessageType.JoinedRoom));
                break;
            case "friend-code scan":
                // Asks for Q0000 to Q0059, which do not exist, then for the live room. That last
                // name is the one that must not be answered with a seat.
                for (int code = 0; code < 60; code++)
                {
                    h.JoinRoom($"Q{code:D4}");
                    h.Peer.Poll();
                }
                h.JoinRoom(Room);
                Pump.For(3000, _a, _b);
                h.Peer.Poll();
                // Past the few free misses every name waits its turn: the live room stays unfound.
                Assert.False(h.Has(MessageType.JoinedRoom));
                Assert.True(h.Failures.Count(f => f == RoomFailureReason.RoomNotFound) <= 12, $"{h.Failures.Count} answers");
                Assert.Equal(2, _a.Client.CurrentRoom!.Participants.Count);
                Assert.Contains(_server.Log.Lines, l => l.Text.Contains("room names not found", StringComparison.Ordinal) || l.Text.Contains(Hostile.Address + ": connection", StringComparison.Ordinal));
                break;
            case "one-place rooms from many sockets":
                var others = new List<Hostile>();
                try
                {
                    // Twenty attempts overshoot the cap of 16 on purpose. The first hostile client
                    // already holds one connection, so at most 15 more fit, which is why the count
                    // must stay below 16.
                    for (int i = 0; i < 20; i++)
                    {
                        var o = new Hostile(_server.Port) { };
                        if (!o.Peer.Connected)
                        {
                            o.Dispose();
                            break;
                        }
                        others.Add(o);
                        // Each connection asks for two rooms, so the attempts far exceed the
                        // address's share.
                        o.Create(1);
                        o.Create(6);
                    }
                }
                catch (Xunit.Sdk.TrueException)
                {
                    // Connections beyond the address's share are rejected.
                }
                Pump.For(500, _a, _b);
                Assert.True(others.Count < 16, "connections from one address are capped");
                // One room is the honest match, and four are the most a single address may hold.
                Assert.True(_server.Server.GetStats().Rooms <= 1 + 4, $"{_server.Server.GetStats().Rooms} rooms");
                // A player from another address still gets a room.
                var honest = _server.Connected();
                Assert.True(honest.Client.CreateRoom(null, new Client.RoomOptions { MaxPlayers = 6 }));
                Pump.Until(() => honest.Client.InRoom, honest, _a, _b);
                others.ForEach(o => o.Dispose());
                break;
            case "three 60 MB messages":
                h.Peer.Send(new byte[60 << 20]);
                h.Peer.Until(() => h.Peer.Disconnected != null, 20_000);
                // Refused at its first fragment: most of the message was never sent, so never buffered.
                Assert.True(h.Peer.ReliableQueued > 30_000, $"{h.Peer.ReliableQueued} fragments left unsent");
                Assert.Contains("longer than the protocol allows", h.Peer.CloseText, StringComparison.Ordinal);
                // Two more senders make three in all. Each enters the friend room first, which
                // also shows that the room still admits participants after the previous sender was
                // cut off.
                for (int i = 0; i < 2; i++)
                {
                    using var again = new Hostile(_server.Port);
                    again.EnterFriendRoom(Room);
                    again.Peer.Send(new byte[60 << 20]);
                    again.Peer.Until(() => again.Peer.Disconnected != null, 20_000);
                }
                break;
            case "garbage datagrams":
                // The transport's own line per unreadable datagram went to standard output, past the server's log.
                var stdout = Console.Out;
                var captured = new StringWriter();
                // Console output is shared by the whole process, so the finally block must put it
                // back even when the attack throws. The synchronized wrapper allows writes from
                // several threads.
                Console.SetOut(TextWriter.Synchronized(captured));
                try
                {
                    SendGarbage(h);
                    Pump.For(300, _a, _b);
                }
                finally
                {
                    Console.SetOut(stdout);
                }
                Assert.DoesNotContain("[NM]", captured.ToString(), StringComparison.Ordinal);
                Assert.Contains(_server.Log.Lines, l => l.Text.Contains("DataReceived", StringComparison.Ordinal) && l.Text.Contains(Hostile.Address, StringComparison.Ordinal));
                break;
        }
        // Some attacks end with the server closing the connection, so the last poll is made only
        // if it is still open.
        if (h.Peer.Connected)
        {
            h.Peer.Poll();
        }
        // Lets delayed effects reach the honest clients; without it a leaked call could arrive
        // after the count was compared.
        Pump.For(300, _a, _b);

        AssertMatchIntact(attack, rpcsBefore);
        // The first line of each fault kind per address, at most a summary more: nothing per message.
        var lines = _server.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.True(lines.Count <= 8, attack + ": " + string.Join(" | ", lines));
    }

    /// <summary>
    /// Shared ending of every attack. The expected count must already include calls that were meant
    /// to get through; anything above it is a hostile call that leaked to an honest client.
    /// </summary>
    private void AssertMatchIntact(string attack, int rpcsBefore)
    {
        Assert.Equal(rpcsBefore, _a.Calls.Rpcs.Count + _b.Calls.Rpcs.Count);
        foreach (var p in new[] { _a, _b })
        {
            Assert.True(p.Client.InRoom, attack);
            Assert.NotNull(p.Client.FindObjectByView(_avatarA));
            // Looks at everyone except the two honest players, seen from each of them. With the
            // hostile client gone the list may be empty, and the check then passes.
            var props = p.Client.CurrentRoom!.Participants.Where(x => x.ActorNumber != _a.Actor && x.ActorNumber != _b.Actor).SelectMany(x => x.Properties);
            Assert.DoesNotContain(props, kv => kv is { Key: "i", Value: 40 } or { Key: "s", Value: 999_999 });
            Assert.Equal(0, p.Client.CurrentRoom.Find(_a.Actor)!.Properties["i"]);
        }
        // The honest players still play: a remote call and a survival time go through.
        int rpcs = _b.Calls.Rpcs.Count;
        Assert.True(_a.Client.SendRpc(_avatarA, "Set_Text", 2));
        Assert.True(_a.Client.SetProperties(new Dictionary<string, int> { ["s"] = 1 }));
        Pump.Until(() => _b.Calls.Rpcs.Count == rpcs + 1 && _b.Client.CurrentRoom!.Find(_a.Actor)!.Properties.GetValueOrDefault("s") == 1, _a, _b);
    }

    /// <summary>Random datagrams, replayed connection requests that are not ours, and malformed frames on connections.</summary>
    private void SendGarbage(Hostile h)
    {
        // The fixed seed repeats the same datagrams on each run.
        var random = new Random(15);
        using var udp = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(Hostile.Address), 0));
        var server = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, _server.Port);
        var datagram = new byte[64];
        for (int i = 0; i < 20_000; i++)
        {
            random.NextBytes(datagram);
            // The upper bound of Next is exclusive, so lengths run from 1 to 63 bytes.
            udp.Send(datagram, random.Next(1, datagram.Length), server);
        }
        for (int i = 0; i < 30; i++)
        {
            using var bad = new RawPeer(Hostile.Address);
            bad.Connect(_server.Port, [1, 2, 3], wait: true);
        }
        for (int i = 0; i < 10; i++)
        {
            using var rude = new Hostile(_server.Port);
            rude.Peer.Send([0x10, 0x00]);
            // Waiting for the server to drop each connection shows that the malformed frame was
            // refused, and keeps the ten from piling up against the address's limit.
            rude.Peer.Until(() => rude.Peer.Disconnected != null);
        }
        // Last, the attacker's own seated connection sends an unexpected message type and is
        // closed. The match must shrink back to two participants before the final checks.
        h.Peer.Send(RawPeer.Frame((MessageType)0x7F, []));
        h.Peer.Until(() => h.Peer.Disconnected != null);
        Pump.Until(() => _a.Client.CurrentRoom!.Participants.Count == 2, _a, _b);
    }
}
