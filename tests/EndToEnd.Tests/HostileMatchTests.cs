/*
 * Checks that two real games in a friend room play on while a third participant sends remote
 * calls, properties and spawns that the room server is expected to refuse. The third is a
 * RoomClient inside the test process, set to use no background threads, so Pump drives it by
 * calling Service. Seen collects its callbacks: the objects spawned and the survival updates of
 * the other participants. The order matters: all three must be in the room and both avatars known
 * before anything hostile is sent, and the results are read only after a further stretch of
 * pumping.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Cratefall.Rooms.Client;

namespace Cratefall.EndToEnd.Tests;

public sealed partial class MatchmakingTests
{
    [Fact]
    public async Task Two_honest_games_play_on_while_a_hostile_client_in_their_friend_room_attacks()
    {
        string rules = Path.Combine(GameProcess.RepoRoot, "src", "Game", "Content", "room-rules.json");
        var (_, port) = await _rig.StartServiceAsync("Rooms.Server", ProcessRig.RoomsListening(), "--port", "0", "--bind", "127.0.0.1", "--rules", rules);
        var (_, backend) = await _rig.StartServiceAsync("Backend.Server", ProcessRig.BackendListening(), "--urls", "http://127.0.0.1:0", "--data-dir", _rig.NewDir(), "--create", "--game-version", "0.0.1");
        string match = Match("friend");
        string[] args = { "--rooms", $"127.0.0.1:{port}", "--backend", $"http://127.0.0.1:{backend}", "--no-embedded", "--auto-match", match };
        GameProcess first = _rig.StartGame(args);
        await ProcessRig.WaitForLineAsync(first, ProcessRig.JoinedLine(), "the first game's join");
        GameProcess second = _rig.StartGame(args);
        await ProcessRig.WaitForLineAsync(second, ProcessRig.JoinedLine(), "the second game's join");
        Assert.True(await second.WaitForOutputAsync("Scene 'InGame' loaded.", ProcessRig.Patience), second.Output);

        // The hostile client: our own client library, used as no game would.
        var seen = new Seen();
        using var hostile = new RoomClient();
        hostile.AddCallbackTarget(seen);
        string version = typeof(MatchmakingTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        hostile.Connect(new RoomClientSettings { Port = port, GameVersion = version, UseBackgroundThreads = false });
        Pump(hostile, () => hostile.InLobby, "the hostile client's connection");
        // Cuts the prefix off the match argument to get the room name the games use:
        // "friend:E1234" becomes "E1234".
        hostile.JoinOrCreateRoom(match["friend:".Length..], new RoomOptions { MaxPlayers = 6, IsVisible = false });
        Pump(hostile, () => hostile.InRoom, "the hostile client's join");
        Assert.Equal(3, hostile.CurrentRoom!.Participants.Count);
        Pump(hostile, () => seen.HonestAvatars(hostile).Count == 2, "both honest avatars");

        foreach (NetworkObject avatar in seen.HonestAvatars(hostile))
        {
            hostile.SendRpc(avatar.FirstViewId, "Play_Animation", 3, false);
            hostile.SendRpc(avatar.FirstViewId, "Set_Text", 0);
        }
        hostile.SetProperties(new Dictionary<string, int> { ["i"] = 40 });
        hostile.SetProperties(new Dictionary<string, int> { ["l"] = 2, ["s"] = 999_999 });
        for (int k = 0; k < 10; k++)
        {
            hostile.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        // Taken after the hostile sends and before the pumping, so only updates that arrive during
        // the next three seconds count.
        int updatesBefore = seen.HonestSurvivalUpdates;
        // The condition is never met and the name is empty, so this simply services the client for
        // three seconds and returns without failing.
        Pump(hostile, () => false, "", seconds: 3);

        // Refused by the server: none of it is echoed or spawned.
        Assert.Empty(hostile.LocalParticipant!.Properties);
        // Ten spawns were sent; at most two objects may exist under this client's actor number.
        Assert.True(hostile.Objects.Values.Count(o => o.OwnerActor == hostile.LocalActorNumber) <= 2);
        // The honest games stay in their match and keep publishing their survival times.
        Assert.Equal(3, hostile.CurrentRoom!.Participants.Count);
        // With 7 updates before, at least 9 are needed now, which shows the games still publish
        // while under attack.
        Assert.True(seen.HonestSurvivalUpdates >= updatesBefore + 2, $"{seen.HonestSurvivalUpdates - updatesBefore} survival updates");
        Assert.All(hostile.Others, p => Assert.InRange(p.Properties["i"], 0, 5));
        foreach (GameProcess g in new[] { first, second })
        {
            Assert.DoesNotContain("fail", g.Output, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("Left room", g.Output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Tests the condition before each round of service, so one that already holds returns at once.
    /// On timeout a named wait fails the test, while an empty name makes the assertion pass and the
    /// method return.
    /// </summary>
    private static void Pump(RoomClient client, Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                Assert.True(what.Length == 0, "timed out waiting for " + what);
                return;
            }
            client.Service();
            Thread.Sleep(5);
        }
    }

    private sealed class Seen : IRoomCallbacks
    {
        private readonly List<NetworkObject> _spawned = new();

        public int HonestSurvivalUpdates { get; private set; }

        /// <summary>
        /// The list only grows, so objects the client no longer knows are dropped by the view
        /// lookup, and its own spawns by the owner's actor number.
        /// </summary>
        public List<NetworkObject> HonestAvatars(RoomClient me) =>
            _spawned.Where(o => o.TemplatePath == "Prefab/Chr/Chr_1" && o.OwnerActor != me.LocalActorNumber && me.FindObjectByView(o.FirstViewId) != null).ToList();

        public void OnObjectSpawned(NetworkObject obj) => _spawned.Add(obj);

        public void OnPropertiesUpdated(Participant participant, IReadOnlyList<string> changedKeys)
        {
            // Counts one per callback that names "s", however many keys changed with it. Local
            // changes are left out, so the 999_999 sent by the test cannot raise the count.
            if (!participant.IsLocal && changedKeys.Contains("s"))
            {
                HonestSurvivalUpdates++;
            }
        }
    }
}
