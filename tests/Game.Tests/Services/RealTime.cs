using System.Diagnostics;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

/// <summary>Steps a headless host while real network calls complete in the background.</summary>
internal static class RealTime
{
    /// <summary>Steps 1/60 s frames, pausing briefly between them, until the condition holds or the real-time limit passes.</summary>
    public static bool RunUntil(GameHost g, Func<bool> condition, double realSeconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition())
            {
                return true;
            }
            g.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps frames for <paramref name="gameSeconds"/> of game time, pausing briefly between them.</summary>
    public static void RunFor(GameHost g, float gameSeconds)
    {
        int frames = (int)MathF.Ceiling(gameSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            g.Step();
            Thread.Sleep(2);
        }
    }
}
