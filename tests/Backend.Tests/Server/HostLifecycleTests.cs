/*
 * Checks how a host behaves at the edges of its life and how push polls are answered there. Hosts
 * run in-process on temporary directories and are reached over HTTP by signed-in players. The two
 * push tests first register a device, take its token from the JSON answer and then poll with it.
 */
using System.Net;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public sealed class HostLifecycleTests
{
    [Fact]
    public async Task A_second_host_on_a_taken_port_throws_IOException_and_the_first_keeps_serving()
    {
        using var dir = new TempDirectory();
        await using var first = await TestServer.StartAsync(dir.Sub("a"));
        // The second host has its own data directory, so the port is all the two compete for.
        // ThrowsAny also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => TestServer.StartAsync(dir.Sub("b"), first.BaseAddress.Port));

        using var user = await ApiUser.SignInAsync(first.BaseAddress);
        Assert.False((await user.ReadAsync(user.SkinPath)).GetProperty("exists").GetBoolean());
    }

    [Fact]
    public async Task Stopping_answers_an_open_push_poll_instead_of_dropping_it()
    {
        using var dir = new TempDirectory();
        var host = await TestServer.StartAsync(dir.Path);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        using var register = await user.PostJsonAsync("v1/push/devices", "{}");
        using var json = System.Text.Json.JsonDocument.Parse(await register.Content.ReadAsStringAsync());
        var device = json.RootElement.GetProperty("deviceToken").GetString();

        var poll = user.Http.GetAsync($"v1/push/messages?device={device}&wait=30");
        // The poll may wait 30 seconds, so after 300 ms it must still be open. Were it already
        // answered, stopping the host would prove nothing.
        await Task.Delay(300);
        Assert.False(poll.IsCompleted);
        // Stopped by hand, not by a using declaration, because the poll's answer is examined after
        // the stop.
        await host.StopAsync();

        using var answer = await poll;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("""{"messages":[]}""", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_poll_with_someone_elses_device_is_refused()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var owner = await ApiUser.SignInAsync(host.BaseAddress);
        using var other = await ApiUser.SignInAsync(host.BaseAddress);
        using var register = await owner.PostJsonAsync("v1/push/devices", "{}");
        using var json = System.Text.Json.JsonDocument.Parse(await register.Content.ReadAsStringAsync());
        var device = json.RootElement.GetProperty("deviceToken").GetString();

        // The token is valid but belongs to the owner, so the other player gets 404, as for a
        // device that does not exist.
        using var refused = await other.Http.GetAsync($"v1/push/messages?device={device}&wait=0");
        await Errors.AssertRefusedAsync(refused, HttpStatusCode.NotFound);
    }
}
