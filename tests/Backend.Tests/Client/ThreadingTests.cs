/*
 * Checks that client results come back on the thread that made the calls, as a game's main thread
 * needs. Each test runs its client code inside SingleThreadContext.RunAsync, records the managed
 * thread id wherever control returns, and compares it with the context's ThreadId outside. The
 * server runs beside it on other threads, so a continuation that ignored the context would show a
 * different id.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class ThreadingTests
{
    [Fact]
    public async Task Awaits_callbacks_and_events_come_back_on_the_main_thread_context()
    {
        using var dir = new TempDirectory();
        using var main = new SingleThreadContext();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        var player = dir.Sub("player");

        var seen = await main.RunAsync(async () =>
        {
            // No lock is needed as long as the rule under test holds, since every entry is then
            // added from the one context thread.
            var threads = new List<(string What, int Thread)>();
            var client = ClientFactory.Create(host.BaseAddress, player); // events default to this context
            var user = await client.SignInAnonymouslyAsync();
            threads.Add(("sign-in await", Environment.CurrentManagedThreadId));
            var skin = DocumentPath.ForUser(user.UserId, "Skin", "Quorvel").Text;
            await client.MergeAsync(skin, new Dictionary<string, FieldValue> { ["Exp"] = 1 });
            threads.Add(("merge await", Environment.CurrentManagedThreadId));

            // Asynchronous continuations keep the rest of the test from running inside the
            // callback that completes the task.
            var callback = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.GetDocument(skin, _ =>
            {
                threads.Add(("read callback", Environment.CurrentManagedThreadId));
                callback.SetResult();
            });
            await callback.Task;

            var pushed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.Push.TokenReceived += (_, _) => threads.Add(("token event", Environment.CurrentManagedThreadId));
            client.Push.MessageReceived += (_, _) =>
            {
                threads.Add(("message event", Environment.CurrentManagedThreadId));
                pushed.TrySetResult();
            };
            await client.Push.StartAsync();
            host.SendPush(user.UserId, "ops", "hi");
            await pushed.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await client.DisposeAsync();
            return threads;
        });

        // The order is checked as well as the thread: the token event has to come before the first
        // message, and a missing or repeated event changes the list.
        Assert.Equal(["sign-in await", "merge await", "read callback", "token event", "message event"], seen.Select(s => s.What));
        Assert.All(seen, s => Assert.Equal(main.ThreadId, s.Thread));
    }

    [Fact]
    public async Task A_failing_read_reaches_the_failure_callback_on_the_callers_context()
    {
        using var dir = new TempDirectory();
        using var main = new SingleThreadContext();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));

        var (thread, error) = await main.RunAsync(async () =>
        {
            await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
            await client.SignInAnonymouslyAsync();
            var failed = new TaskCompletionSource<(int, Exception)>(TaskCreationOptions.RunContinuationsAsynchronously);
            client.GetDocument(
                "users/0123456789abcdef0123456789abcdef/Skin/Quorvel",
                _ => failed.SetException(new InvalidOperationException("read of a foreign document succeeded")),
                e => failed.SetResult((Environment.CurrentManagedThreadId, e)));
            return await failed.Task;
        });

        Assert.Equal(main.ThreadId, thread);
        // The path lies under a user id other than the signed-in player's, so the server refuses
        // the read with 403, and the status must reach the callback inside a BackendException.
        Assert.Equal(403, Assert.IsType<BackendException>(error).StatusCode);
    }
}
