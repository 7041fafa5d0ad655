/*
 * Covers the two-step remote configuration of the client: FetchAsync gets values from the server
 * and ActivateAsync makes them visible to GetString. The tests read values between the two steps
 * to show that a fetch alone changes nothing. They also check the cache age passed to FetchAsync,
 * values kept for an offline run, and answers that are not a configuration. A key without an
 * active value reads as an empty string.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// The visible value goes from "" to the game version at the first activation, stays there
    /// through the second fetch, and becomes 1.2.4 only at the second activation.
    /// </summary>
    [Fact]
    public async Task version_android_defaults_to_the_game_version_until_an_operator_sets_it()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        await using var host = await TestServer.StartAsync(serverData);
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));

        Assert.Equal("", client.RemoteConfig.GetString("version_android"));
        await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal("", client.RemoteConfig.GetString("version_android"));
        Assert.True(await client.RemoteConfig.ActivateAsync());
        Assert.Equal(TestServer.GameVersion, client.RemoteConfig.GetString("version_android"));

        var (exit, _, _) = await Operator.RunAsync(serverData, "config", "set", "version_android", "1.2.4");
        Assert.Equal(0, exit);
        await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal(TestServer.GameVersion, client.RemoteConfig.GetString("version_android"));
        await client.RemoteConfig.ActivateAsync();
        Assert.Equal("1.2.4", client.RemoteConfig.GetString("version_android"));
        Assert.Equal("", client.RemoteConfig.GetString("no_such_key"));
    }

    /// <summary>
    /// ActivateAsync returns true when fetched values become active; with nothing fetched it
    /// returns false and the set of values stays empty.
    /// </summary>
    [Fact]
    public async Task Activate_without_a_fetch_changes_nothing()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        Assert.False(await client.RemoteConfig.ActivateAsync());
        Assert.Empty(client.RemoteConfig.GetAll());
    }

    [Fact]
    public async Task A_cached_fetch_does_not_ask_again_but_a_zero_expiry_does()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        await using var host = await TestServer.StartAsync(serverData);
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
        // Set after the first fetch, so only a new request can bring it. The fetch with a one-hour
        // limit accepts the answer from moments ago and misses it, while a zero limit accepts no
        // cached answer.
        host.Store.Config.Set("motd", "hello");

        await client.RemoteConfig.FetchAsync(TimeSpan.FromHours(1));
        await client.RemoteConfig.ActivateAsync();
        Assert.Equal("", client.RemoteConfig.GetString("motd"));

        await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await client.RemoteConfig.ActivateAsync();
        Assert.Equal("hello", client.RemoteConfig.GetString("motd"));
    }

    [Fact]
    public async Task Activated_values_are_active_from_the_start_of_the_next_run_even_offline()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        Uri address;
        // The server is disposed at the end of this block, so the second client is given an
        // address where nothing answers any more. Only values saved in the player folder can
        // explain what it reads.
        await using (var host = await TestServer.StartAsync(dir.Sub("server")))
        {
            address = host.BaseAddress;
            host.Store.Config.Set("version_android", "2.0.0");
            await using var client = ClientFactory.Create(address, player);
            await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
            await client.RemoteConfig.ActivateAsync();
        }

        await using var offline = ClientFactory.Create(address, player);
        await Assert.ThrowsAsync<BackendException>(() => offline.RemoteConfig.FetchAsync(TimeSpan.Zero));
        // False because nothing new was fetched in this run, yet the value activated in the last
        // run is still served below.
        Assert.False(await offline.RemoteConfig.ActivateAsync());
        Assert.Equal("2.0.0", offline.RemoteConfig.GetString("version_android"));
    }

    /// <summary>
    /// The cases go from text that is not JSON, through an empty body and a wrong root type, to
    /// objects that look nearly right: "values" as a number, a number where a string value belongs,
    /// and "values" missing altogether.
    /// </summary>
    public static TheoryData<string> GarbledAnswers => new()
    {
        "<html><body>Sign in to the hotel Wi-Fi</body></html>",
        "",
        "[]",
        """{"values":5}""",
        """{"values":{"version_android":9}}""",
        """{"nothing":"here"}""",
    };

    [Theory]
    [MemberData(nameof(GarbledAnswers))]
    public async Task An_answer_that_is_not_a_configuration_is_a_transient_failed_fetch_that_changes_nothing(string answer)
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        using var portal = new CannedAnswerHandler("/v1/config", answer);
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"), handler: portal);

        var error = await Assert.ThrowsAsync<BackendException>(() => client.RemoteConfig.FetchAsync(TimeSpan.Zero));
        // Transient marks the failure as one that may pass, as when a network's sign-in page
        // answers in place of the server.
        Assert.True(error.IsTransient);
        Assert.False(await client.RemoteConfig.ActivateAsync());

        // With the handler switched off the same client reaches the real server. The fetch must
        // now work, which shows that the garbled answer left nothing behind that blocks or spoils
        // the next one.
        portal.Enabled = false;
        await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.True(await client.RemoteConfig.ActivateAsync());
        Assert.Equal(TestServer.GameVersion, client.RemoteConfig.GetString("version_android"));
    }
}
