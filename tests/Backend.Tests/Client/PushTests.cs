/*
 * Covers push delivery from a running test server to a client: registration, addressing, order,
 * and messages sent between two runs. The tests sign in, subscribe to the events and only then
 * call Push.StartAsync, so that neither the token nor an early message arrives before a handler is
 * attached. Handlers hand their results to the test through locked lists or task completion
 * sources, which are then awaited or polled with a time limit.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class PushTests
{
    [Fact]
    public async Task A_started_device_gets_its_token_then_its_own_and_broadcast_messages_in_order()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        var user = await client.SignInAnonymouslyAsync();
        var other = await ApiUser.SignInAsync(host.BaseAddress);
        var tokens = new List<string>();
        var messages = new List<PushMessage>();
        // Handlers can fire while the test body reads the lists, so additions and reads both take
        // the list as their lock.
        client.Push.TokenReceived += (_, e) => { lock (tokens) { tokens.Add(e.Token); } };
        client.Push.MessageReceived += (_, e) => { lock (messages) { messages.Add(e.Message); } };

        // Nothing is registered for this user yet, and the expected bodies below leave this
        // message out: a device receives only what is sent after it registers.
        host.SendPush(user.UserId, "before", "sent before the device registered");
        await client.Push.StartAsync();
        host.SendPush(user.UserId, "ops", "one");
        host.SendPush(other.UserId, "ops", "not for this player");
        host.SendPush(null, "ops", "two");

        await WaitUntil(() => Count(messages) >= 2);
        // The wait above ends at two messages. The extra pause lets a wrongly delivered third
        // message or a second token turn up before the exact checks.
        await Task.Delay(200);
        lock (tokens)
        {
            Assert.False(string.IsNullOrEmpty(Assert.Single(tokens)));
        }

        lock (messages)
        {
            Assert.Equal(["one", "two"], messages.Select(m => m.Body));
            Assert.All(messages, m => Assert.Equal("ops", m.From));
        }

        other.Dispose();
    }

    [Fact]
    public async Task A_message_sent_by_the_operator_command_reaches_a_running_client()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        await using var host = await TestServer.StartAsync(serverData);
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        var user = await client.SignInAnonymouslyAsync();
        var received = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Push.MessageReceived += (_, e) => received.TrySetResult(e.Message);
        await client.Push.StartAsync();

        // The command gets the server's data folder and not its address, so the running server has
        // to notice a message that was put into its storage from outside.
        var (exit, _, _) = await Operator.RunAsync(serverData, "push", "send", "Maintenance at noon", "--to", user.UserId, "--from", "studio");
        Assert.Equal(0, exit);

        var message = await received.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("studio", message.From);
        Assert.Equal("Maintenance at noon", message.Body);
    }

    /// <summary>
    /// Runs two clients one after the other over the same player folder. The second must report the
    /// same token and receive the message sent while no client was running.
    /// </summary>
    [Fact]
    public async Task The_device_token_is_kept_and_unacknowledged_messages_come_again_next_run()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        var player = dir.Sub("player");
        string firstToken;
        string userId;
        await using (var client = ClientFactory.Create(host.BaseAddress, player))
        {
            userId = (await client.SignInAnonymouslyAsync()).UserId;
            var token = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            client.Push.TokenReceived += (_, e) => token.TrySetResult(e.Token);
            await client.Push.StartAsync();
            firstToken = await token.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        host.SendPush(userId, "ops", "while away");
        await using var next = ClientFactory.Create(host.BaseAddress, player);
        await next.SignInAnonymouslyAsync();
        var again = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult in the handlers ignores repeats, so a message delivered more than once
        // would not throw inside the handler.
        var message = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        next.Push.TokenReceived += (_, e) => again.TrySetResult(e.Token);
        next.Push.MessageReceived += (_, e) => message.TrySetResult(e.Message.Body);
        await next.Push.StartAsync();

        Assert.Equal(firstToken, await again.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("while away", await message.Task.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// Takes the same lock as the message handler, so the polling in WaitUntil does not read the
    /// list during an addition.
    /// </summary>
    private static int Count(List<PushMessage> messages)
    {
        lock (messages)
        {
            return messages.Count;
        }
    }

    /// <summary>
    /// Polls up to 400 times with 50 ms between, about 20 seconds. It returns normally even when
    /// the condition was not met, so the caller's own assertions have to report the failure.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 400 && !condition(); i++)
        {
            await Task.Delay(50);
        }
    }
}
