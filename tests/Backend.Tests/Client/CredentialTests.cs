/*
 * Checks how a client keeps its anonymous player between runs. A run is modelled by creating a
 * client on a data folder and disposing it, and the next run by creating another client on the
 * same folder. The player's identity therefore has to travel through the credential file, and the
 * tests compare user ids to see whether it did. Further cases cover a server without the player, a
 * server that is down and a folder that cannot be used.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class CredentialTests
{
    [Fact]
    public async Task The_same_data_folder_gives_the_same_player_next_run_and_another_folder_a_new_one()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        string first;
        // The block disposes this client before the next one opens the same folder, so the second
        // sign-in can only rely on what was saved.
        await using (var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player")))
        {
            first = (await client.SignInAnonymouslyAsync()).UserId;
            Assert.Equal(first, client.CurrentUser!.UserId);
        }

        await using var again = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        Assert.Equal(first, (await again.SignInAnonymouslyAsync()).UserId);
        await using var other = ClientFactory.Create(host.BaseAddress, dir.Sub("other"));
        Assert.NotEqual(first, (await other.SignInAnonymouslyAsync()).UserId);
        // Three sign-ins made two users: the repeated one reused its player on the server as well.
        Assert.Equal(2, host.Store.Users.Count());
    }

    [Fact]
    public async Task A_data_folder_that_does_not_exist_yet_is_created()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        // Neither level of this path exists, so the client has to create the parent folder too.
        var player = Path.Combine(dir.Path, "not", "yet");
        string userId;
        await using (var client = ClientFactory.Create(host.BaseAddress, player))
        {
            userId = (await client.SignInAnonymouslyAsync()).UserId;
        }

        await using var again = ClientFactory.Create(host.BaseAddress, player);
        Assert.Equal(userId, (await again.SignInAnonymouslyAsync()).UserId);
    }

    [Fact]
    public async Task The_credential_file_is_readable_by_the_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // No Unix modes there; the file lives in the user's own profile.
        }

        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        await client.SignInAnonymouslyAsync();

        var mode = File.GetUnixFileMode(Path.Combine(dir.Path, "player", "backend-credential.json"));
        // The comparison is exact: a group, other or execute bit would fail it as well.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Fact]
    public async Task A_credential_the_server_no_longer_knows_is_replaced_by_a_new_player()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        int port;
        string old;
        await using (var host = await TestServer.StartAsync(dir.Sub("server1")))
        {
            // The port is kept so that the second server can answer at the very address the
            // credential was saved for.
            port = host.BaseAddress.Port;
            await using var client = ClientFactory.Create(host.BaseAddress, player);
            old = (await client.SignInAnonymouslyAsync()).UserId;
        }

        // Same address, empty database.
        await using var fresh = await TestServer.StartAsync(dir.Sub("server2"), port);
        await using var again = ClientFactory.Create(fresh.BaseAddress, player);
        var user = await again.SignInAnonymouslyAsync();
        Assert.NotEqual(old, user.UserId);
        // A successful read shows that the replacement player is usable on the new server, not
        // merely that its id differs.
        var document = await again.GetDocumentAsync($"users/{user.UserId}/Skin/Quorvel");
        Assert.False(document.Exists);
    }

    [Fact]
    public async Task A_first_sign_in_with_the_server_down_fails_with_a_transient_error()
    {
        using var dir = new TempDirectory();
        int port;
        // Starting and stopping a server yields a port where nothing should be listening any more.
        await using (var host = await TestServer.StartAsync(dir.Sub("server")))
        {
            port = host.BaseAddress.Port;
        }

        await using var client = ClientFactory.Create(new Uri($"http://127.0.0.1:{port}/"), dir.Sub("player"));
        var error = await Assert.ThrowsAsync<BackendException>(() => client.SignInAnonymouslyAsync());
        Assert.True(error.IsTransient);
        // A failed sign-in must not leave a half-made user behind.
        Assert.Null(client.CurrentUser);
    }

    [Fact]
    public async Task The_dependency_check_reports_an_unwritable_data_folder()
    {
        using var dir = new TempDirectory();
        // An ordinary file stands where a parent folder is needed, so the data folder below it
        // cannot be created.
        var blocker = Path.Combine(dir.Path, "file");
        await File.WriteAllTextAsync(blocker, "not a folder");
        await using var good = ClientFactory.Create(new Uri("http://127.0.0.1:1/"), dir.Sub("ok"));
        await using var bad = ClientFactory.Create(new Uri("http://127.0.0.1:1/"), Path.Combine(blocker, "data"));

        // No server is started here, so the result depends on the folder and not on a reachable
        // backend.
        Assert.Equal(DependencyStatus.Available, await good.CheckDependenciesAsync());
        Assert.Equal(DependencyStatus.DataFolderUnavailable, await bad.CheckDependenciesAsync());
    }
}
