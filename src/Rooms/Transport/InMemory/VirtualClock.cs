namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>A clock that moves only when told to, in milliseconds; every rule of a server or client on it follows.</summary>
public sealed class VirtualClock : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public double NowMs { get; private set; }

    public override long TimestampFrequency => 1_000_000;

    public override long GetTimestamp() => (long)(NowMs * 1000.0);

    public override DateTimeOffset GetUtcNow() => Epoch.AddMilliseconds(NowMs);

    public void Advance(double ms)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ms);
        NowMs += ms;
    }
}
