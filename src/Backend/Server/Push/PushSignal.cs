namespace Cratefall.Backend.Server.Push;

/// <summary>
/// Wakes waiting push polls when a message may have arrived: at once for a message this process
/// stores, and through <see cref="PushWatcher"/> for one another process stored.
/// </summary>
public sealed class PushSignal
{
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _waiting;

    public Task Next => Volatile.Read(ref _next).Task;

    /// <summary>Polls waiting now; while there are none, nothing watches the store.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    public void Pulse() => Interlocked.Exchange(ref _next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Counts a poll as waiting until the answer is disposed.</summary>
    public IDisposable Wait()
    {
        Interlocked.Increment(ref _waiting);
        return new Waiter(this);
    }

    private sealed class Waiter(PushSignal signal) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Interlocked.Decrement(ref signal._waiting);
            }
        }
    }
}
