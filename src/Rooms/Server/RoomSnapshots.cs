namespace Cratefall.Rooms.Server;

/// <summary>
/// Lists of the rooms for other threads. The rooms belong to the tick thread, so a reader asks and the
/// tick thread answers on its next tick; nothing is built, and nothing allocated, while nobody asks.
/// </summary>
internal sealed class RoomSnapshots
{
    private readonly Lock _lock = new();
    private List<TaskCompletionSource<IReadOnlyList<RoomSummary>>> _waiting = [];
    private volatile bool _asked;

    public Task<IReadOnlyList<RoomSummary>> Ask(CancellationToken cancellationToken)
    {
        var answer = new TaskCompletionSource<IReadOnlyList<RoomSummary>>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            _waiting.Add(answer);
            _asked = true;
        }

        return cancellationToken.CanBeCanceled ? answer.Task.WaitAsync(cancellationToken) : answer.Task;
    }

    public void ServeIfAsked(RoomLogic logic)
    {
        if (!_asked)
        {
            return;
        }

        List<TaskCompletionSource<IReadOnlyList<RoomSummary>>> waiting;
        lock (_lock)
        {
            waiting = _waiting;
            _waiting = [];
            _asked = false;
        }

        var rooms = new List<RoomSummary>();
        logic.DescribeRooms(rooms);
        foreach (var answer in waiting)
        {
            answer.TrySetResult(rooms);
        }
    }
}
