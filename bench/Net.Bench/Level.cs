using Cratefall.NetConditions;

namespace Cratefall.Net.Bench;

/// <summary>A network to measure through: straight to the server, or through the proxy with these conditions.</summary>
internal sealed record Level(string Name, LinkConditions? Conditions)
{
    public static readonly TimeSpan MinDelay = TimeSpan.FromMilliseconds(50);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMilliseconds(150);

    /// <summary>"direct" (no proxy), or a loss percentage with 50–150 ms of delay each way.</summary>
    public static Level Parse(string text) => text == "direct"
        ? new Level("direct (no proxy)", null)
        : new Level($"{text} % loss, 50–150 ms", new LinkConditions { LossPercent = double.Parse(text, System.Globalization.CultureInfo.InvariantCulture) }.WithDelayRange(MinDelay, MaxDelay));

    /// <summary>The port a client of this level connects to; the proxy, if any, goes to <paramref name="owned"/>.</summary>
    public int Port(int serverPort, int seed, List<IDisposable> owned)
    {
        if (Conditions == null)
        {
            return serverPort;
        }
        var proxy = ConditionsProxy.ForLoopback(serverPort, Conditions, seed);
        owned.Add(proxy);
        return proxy.Port;
    }
}
