using System.Collections.Concurrent;

namespace Cratefall.Engine;

/// <summary>
/// The main thread's synchronisation context: work posted from other threads (service completions,
/// awaited continuations) runs on the main thread at the start of the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued so far (not work queued while running, which waits a frame).</summary>
    public void Pump()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out (SendOrPostCallback Cb, object? State) item))
        {
            try
            {
                item.Cb(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread work");
            }
        }
    }

    public int Pending => _queue.Count;
}
