/*
 * Checks which anonymous player a client signs in as when several databases take turns behind one
 * address. A TurnTakingAddress keeps the address fixed while ServeAsync swaps the database folder
 * behind it, and clients are created afresh over the same player folder, so what one run knows of
 * an earlier one comes from files in that folder. The last two tests write such files by hand in
 * an older format before the first client starts. Assertions on address.Running.Store look
 * straight into the database being served at that moment, so they have to come after the swap they
 * are meant to observe.
 */
using System.Text.Json;
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Tests.Client;

/// <summary>
/// Databases taking turns at one address never cost a data folder its player: each folder has one
/// player per database, found again whenever that database answers.
/// </summary>
public sealed class PlayerIdentityTests
{
    // Each step: the database that answers at the address, then the data folders (game windows) that
    // sign in while it does. "a" and "b" stand for the embedded backends of windows a and b, "s" for a
    // stand-alone server.
    public static TheoryData<string> HostingOrders => new()
    {
        "a:ab b:ba a:ab b:ab",
        "b:b a:a b:ab a:ba",
        "a:a b:b a:b b:a a:ab",
        "s:ab a:a s:a b:b s:ba a:ab",
    };

    /// <summary>
    /// Replays one hosting order and remembers the user id and the number of sign-ins for each pair
    /// of database and folder. With "a:a b:b a:b b:a a:ab" the first four steps each create a
    /// player, two per database, and the last step must find both players of database a again, each
    /// reaching Exp 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostingOrders))]
    public async Task Each_data_folder_keeps_its_player_and_progress_on_each_database_in_any_hosting_order(string order)
    {
        using var dir = new TempDirectory();
        var steps = order.Split(' ');
        // The address starts on the database of the first step, so the first pass of the loop
        // finds it already serving and skips the swap.
        await using var address = await TurnTakingAddress.StartAsync(dir.Sub("db-" + steps[0][0]));
        var players = new Dictionary<(char Database, char Folder), string>();
        var signIns = new Dictionary<(char, char), int>();
        foreach (var step in steps)
        {
            var database = step[0];
            if (address.Serving != dir.Sub("db-" + database))
            {
                await address.ServeAsync(dir.Sub("db-" + database));
            }

            // The range skips the database letter and the colon, so "b:ba" signs in folder b first
            // and then folder a.
            foreach (var folder in step[2..])
            {
                await using var client = ClientFactory.Create(address.Address, dir.Sub("player-" + folder));
                var user = (await client.SignInAnonymouslyAsync()).UserId;
                var pair = (database, folder);
                if (players.TryGetValue(pair, out var kept))
                {
                    Assert.True(kept == user, $"{step}: folder {folder} lost its player {kept} on database {database} and got {user}");
                }
                else
                {
                    // A new pair must get an id not seen on any database so far, so handing out a
                    // player known from another database fails here too.
                    Assert.DoesNotContain(user, players.Values);
                    players[pair] = user;
                }

                // The experience gathered so far on this database is still there.
                signIns[pair] = signIns.GetValueOrDefault(pair) + 1;
                // One is added per sign-in, so the total after the increment equals the number of
                // sign-ins of this pair. A lower total means lost progress, a higher one a write
                // applied twice.
                Assert.Equal(signIns[pair], await client.IncrementAsync(DocumentPath.ForUser(user, "Skin", "Quorvel").Text, "Exp", 1));
            }

            // Counts users in the database itself: a sign-in that created a surplus user would
            // show here even if the client had still returned the right id.
            Assert.Equal(players.Keys.Count(k => k.Database == database), address.Running.Store.Users.Count());
        }
    }

    /// <summary>
    /// Signs in on a database, then on a copy made before that sign-in, which therefore has no
    /// record of the first player. Returning to each of the two afterwards shows that the second
    /// credential was stored beside the first and did not replace it.
    /// </summary>
    [Fact]
    public async Task An_older_copy_of_the_database_starts_a_new_player_with_a_warning_and_the_newer_copy_finds_the_old_one()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        var current = dir.Sub("current");
        // The path is built by hand because CopyFolder creates the target folder itself.
        var backup = dir.Path + "/backup";
        await using var address = await TurnTakingAddress.StartAsync(current);
        // Starting once creates the database files, and stopping before the copy means they are
        // not copied while the server is writing to them.
        await address.StopAsync();
        CopyFolder(current, backup);

        string first;
        await address.ServeAsync(current);
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            first = (await client.SignInAnonymouslyAsync()).UserId;
        }

        using var log = new CapturingLoggerProvider();
        string second;
        await address.ServeAsync(backup);
        await using (var client = ClientFactory.Create(address.Address, player, logger: log.CreateLogger("client")))
        {
            Assert.Equal(address.Running.Store.BackendId, (await client.SignInAnonymouslyAsync()).BackendId);
            second = client.CurrentUser!.UserId;
        }

        Assert.NotEqual(first, second);
        // Exactly one captured line may start with the warning level; lines of other levels are
        // ignored. It has to name both ids, so a reader of the log can tell which player was
        // replaced by which.
        var warning = Assert.Single(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains(first, warning, StringComparison.Ordinal);
        Assert.Contains(second, warning, StringComparison.Ordinal);

        await address.ServeAsync(current);
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.Equal(first, (await client.SignInAnonymouslyAsync()).UserId);
        }

        await address.ServeAsync(backup);
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.Equal(second, (await client.SignInAnonymouslyAsync()).UserId);
        }
    }

    /// <summary>
    /// Follows one increment of 1000 through four clients: the first creates the player, the second
    /// queues the write while the wrong database answers, the third runs wholly against that wrong
    /// database, and the fourth returns to the right one, where the increment must show.
    /// </summary>
    [Fact]
    public async Task Writes_queued_for_one_database_wait_while_another_answers_and_reach_their_own_when_it_is_back()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        await using var address = await TurnTakingAddress.StartAsync(dir.Sub("mine"));
        string userId;
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            userId = (await client.SignInAnonymouslyAsync()).UserId;
        }

        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;
        var dropped = 0;
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            // Signing in before the swap ties this client, and the write it queues next, to the
            // player on "mine".
            await client.SignInAnonymouslyAsync();
            // The handler may run on another thread than the test, hence the interlocked
            // increment. The total is checked at the very end, since a write given up at any point
            // in this client's life would break the promise.
            client.WriteFailed += (_, _) => Interlocked.Increment(ref dropped);
            await address.ServeAsync(dir.Sub("other"));
            var write = client.IncrementAsync(skin, "Exp", 1000);
            // Gives the client time to try sending to the wrong database. The checks below look
            // for things that must not have happened, so without the wait they would pass before
            // anything could go wrong.
            await Task.Delay(1500);
            Assert.False(write.IsCompleted);
            // No users in "other" means that the running client did not quietly sign up as a new
            // player there when the database changed under it.
            Assert.Equal(0, address.Running.Store.Users.Count());
            Assert.False(address.Running.Store.Documents.Read(DocumentPath.Parse(skin)).Exists);
        }

        // Another run while the other database answers: that is a new player there, and the saved write stays saved.
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.NotEqual(userId, (await client.SignInAnonymouslyAsync()).UserId);
            // The flush has to finish within the limit although a write for the other database is
            // still saved; waiting for that one would time out. It also gives a misdirected write
            // the chance to be sent before the next check looks for it.
            await client.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }

        Assert.False(address.Running.Store.Documents.Read(DocumentPath.Parse(skin)).Exists);
        await address.ServeAsync(dir.Sub("mine"));
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.Equal(userId, (await client.SignInAnonymouslyAsync()).UserId);
            // The exact value rules out both a lost increment and one applied twice.
            Assert.Equal(1000, (await client.GetDocumentAsync(skin)).GetInt64("Exp"));
        }

        Assert.Equal(0, dropped);
    }

    /// <summary>
    /// Writes a credential file and a queue file in the older layout, then lets one client run
    /// convert them. The sign-in must give the same user, both saved writes must arrive, and the
    /// credential file must end up in the newer layout.
    /// </summary>
    [Fact]
    public async Task The_older_credential_file_keyed_by_address_and_its_saved_writes_are_carried_over()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        await using var address = await TurnTakingAddress.StartAsync(dir.Sub("server"));
        // Signs in over the API without a client, which yields a real id and token while leaving
        // the player folder empty for the handmade files.
        using var kept = await ApiUser.SignInAsync(address.Address);
        // An address the test does not serve. Its entry checks that a credential which cannot be
        // used in this run is still carried into the new layout.
        var elsewhere = new Uri("http://127.0.0.1:1/");
        await File.WriteAllTextAsync(Path.Combine(player, "backend-credential.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [address.Address.AbsoluteUri] = new { userId = kept.UserId, token = kept.Token },
            [elsewhere.AbsoluteUri] = new { userId = "0123456789abcdef0123456789abcdef", token = "0123456789abcdef0123456789abcdef.secret" },
        }));
        // The older queue name holds the first 12 lowercase hex digits of the SHA-256 of the
        // address. The text hashed must be the same AbsoluteUri that keys the credential file,
        // since a different spelling gives another name.
        var legacyQueue = Path.Combine(player, "backend-pending-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address.Address.AbsoluteUri)))[..12] + ".json");
        // With two dollar signs only doubled braces interpolate, so single ones stay literal JSON.
        // Each body is itself JSON held in a string, hence the escaped quotes. The first entry
        // adds 1000 to Exp, the second carries one analytics event and has an empty path.
        await File.WriteAllTextAsync(legacyQueue, $$"""
            [{"id":"w1","kind":1,"path":"{{kept.SkinPath}}","body":"{\"field\":\"Exp\",\"delta\":1000}"},
             {"id":"w2","kind":2,"path":"","body":"{\"events\":[{\"name\":\"Lobby\"}]}"}]
            """);

        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.Equal(kept.UserId, (await client.SignInAnonymouslyAsync()).UserId);
            Assert.Equal(1000, (await client.GetDocumentAsync(kept.SkinPath)).GetInt64("Exp"));
            await client.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }

        Assert.Equal("Lobby", Assert.Single(address.Running.Store.Analytics.Summary()).Name);
        // The old queue file must be gone once its writes are taken over, or a later run could
        // pick them up again.
        Assert.False(File.Exists(legacyQueue));
        using var file = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(player, "backend-credential.json")));
        var players = file.RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal(2, players.Count);
        // The player that signed in is now recorded with the id of the database that accepted it,
        // while the entry for the other address keeps only its address, as no database has
        // answered for it yet.
        var bound = Assert.Single(players, p => p.GetProperty("userId").GetString() == kept.UserId);
        Assert.Equal(address.Running.Store.BackendId, bound.GetProperty("backendId").GetString());
        var other = Assert.Single(players, p => p.GetProperty("address").GetString() == elsewhere.AbsoluteUri);
        Assert.False(other.TryGetProperty("backendId", out _));
    }

    /// <summary>
    /// Starts from an older credential that names no database, and lets a database that does not
    /// know it answer first. The refusal there must lead to a new player without discarding the old
    /// credential, and both must be found again when their databases return.
    /// </summary>
    [Fact]
    public async Task A_kept_credential_another_database_does_not_know_stays_kept_and_signs_in_when_its_own_answers()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        await using var address = await TurnTakingAddress.StartAsync(dir.Sub("first"));
        using var kept = await ApiUser.SignInAsync(address.Address);
        await File.WriteAllTextAsync(Path.Combine(player, "backend-credential.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [address.Address.AbsoluteUri] = new { userId = kept.UserId, token = kept.Token },
        }));

        await address.ServeAsync(dir.Sub("second"));
        string stranger;
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            stranger = (await client.SignInAnonymouslyAsync()).UserId;
            Assert.NotEqual(kept.UserId, stranger);
        }

        await address.ServeAsync(dir.Sub("first"));
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.Equal(kept.UserId, (await client.SignInAnonymouslyAsync()).UserId);
        }

        await address.ServeAsync(dir.Sub("second"));
        await using (var client = ClientFactory.Create(address.Address, player))
        {
            Assert.Equal(stranger, (await client.SignInAnonymouslyAsync()).UserId);
        }
    }

    /// <summary>
    /// Copies only the files directly inside the folder, not subfolders. File.Copy without the
    /// overwrite flag throws if a target file exists, so the target has to be new or free of the
    /// same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
