using System.Runtime.ExceptionServices;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Runs window code on one thread of its own (the graphics context belongs to the thread that made it).</summary>
internal static class WindowThread
{
    public static void Run(Action body, TimeSpan timeout)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        })
        {
            IsBackground = true,
            Name = "window test",
        };
        thread.Start();
        if (!thread.Join(timeout))
        {
            throw new TimeoutException($"The window test did not finish within {timeout.TotalSeconds} s.");
        }
        failure?.Throw();
    }
}
