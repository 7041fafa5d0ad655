using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Core;

/// <summary>Captures the context it starts under and awaits a gate, as game code coming back to the main thread does.</summary>
public class AwaitsInStart : Behaviour
{
    public static TaskCompletionSource Gate = new();
    public static SynchronizationContext? SeenAtStart;
    public static int? ResumedOnThread;

    public static void Reset()
    {
        Gate = new TaskCompletionSource();
        SeenAtStart = null;
        ResumedOnThread = null;
    }

    protected override void OnStart()
    {
        SeenAtStart = SynchronizationContext.Current;
        _ = ResumeAsync();
    }

    private static async Task ResumeAsync()
    {
        await Gate.Task;
        ResumedOnThread = Environment.CurrentManagedThreadId;
    }
}

public sealed class MainThreadContextTests : IDisposable
{
    private readonly TestContent _content = new();

    public MainThreadContextTests() => AwaitsInStart.Reset();

    public void Dispose() => _content.Dispose();

    /// <summary>Stands for a context nobody runs once the caller stops stepping frames.</summary>
    private sealed class CallerContext : SynchronizationContext
    {
        public int Posted;

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posted);
    }

    [Fact]
    public void Work_awaited_in_a_frame_comes_back_through_the_hosts_queue_when_the_caller_put_its_own_context_on_the_thread()
    {
        EngineHost host = _content.Start();
        SynchronizationContext? before = SynchronizationContext.Current;
        var caller = new CallerContext();
        // What a test runner does around each test body, after the host was made.
        SynchronizationContext.SetSynchronizationContext(caller);
        try
        {
            SceneObject.Create("A").AddComponent<AwaitsInStart>();
            host.Step(0.02f);
            Assert.Same(host.MainThread, AwaitsInStart.SeenAtStart);
            Assert.Same(caller, SynchronizationContext.Current);

            // Completed off the main context: the continuation is posted, and must go to the host's queue.
            AwaitsInStart.Gate.SetResult();
            Assert.Equal(0, caller.Posted);
            Assert.Equal(1, host.MainThread.Pending);
            Assert.Null(AwaitsInStart.ResumedOnThread);

            host.Step(0.02f);
            Assert.Equal(Environment.CurrentManagedThreadId, AwaitsInStart.ResumedOnThread);
            Assert.Equal(0, caller.Posted);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }
    }
}
