using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Fire-and-forget backend calls: their failures go to the log and never reach game code.</summary>
internal static class BackendTasks
{
    public static void Observe(Task task, string what) =>
        task.ContinueWith(
            t => Log.Warning($"{what} failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
