namespace Cratefall.NetConditions;

/// <summary>
/// What one direction of a link does to each datagram. Immutable: change a running proxy's conditions by
/// handing it a new value (<c>with</c> expressions make that short).
/// </summary>
public sealed record LinkConditions
{
    /// <summary>A perfect link: nothing lost, nothing held.</summary>
    public static LinkConditions None { get; } = new();

    /// <summary>Share of datagrams dropped at random, 0–100.</summary>
    public double LossPercent { get; init; }

    /// <summary>Mean one-way delay added to every datagram.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>
    /// Each datagram's delay is drawn evenly from <see cref="Delay"/> ± this. Datagrams still leave in the
    /// order they came (like queueing on a real path); <see cref="ReorderPercent"/> is what reorders.
    /// </summary>
    public TimeSpan Jitter { get; init; }

    /// <summary>Share of datagrams delivered twice, 0–100.</summary>
    public double DuplicatePercent { get; init; }

    /// <summary>Share of datagrams held back by <see cref="ReorderDelay"/> so that later ones overtake them, 0–100.</summary>
    public double ReorderPercent { get; init; }

    /// <summary>How much longer a reordered datagram is held than it would have been.</summary>
    public TimeSpan ReorderDelay { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Bottleneck rate in bytes per second; 0: no cap.</summary>
    public long BandwidthBytesPerSecond { get; init; }

    /// <summary>
    /// Bytes the bottleneck buffers before it drops what arrives (tail drop); 0: a quarter second of
    /// <see cref="BandwidthBytesPerSecond"/>. An idle bottleneck always takes one datagram, however large.
    /// </summary>
    public int QueueBytes { get; init; }

    /// <summary>The bottleneck buffer in bytes, with the default applied.</summary>
    public long EffectiveQueueBytes => QueueBytes > 0 ? QueueBytes : Math.Max(BandwidthBytesPerSecond / 4, 1);

    /// <summary>Delay drawn evenly from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public LinkConditions WithDelayRange(TimeSpan min, TimeSpan max)
    {
        if (max < min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), "the longest delay is shorter than the shortest");
        }
        return this with { Delay = (min + max) / 2, Jitter = (max - min) / 2 };
    }

    /// <summary>One line for people: "loss 20%, delay 100±50 ms, …".</summary>
    public string Describe()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string text = string.Create(c, $"loss {LossPercent:0.##}%, delay {Delay.TotalMilliseconds:0.#}±{Jitter.TotalMilliseconds:0.#} ms, duplicate {DuplicatePercent:0.##}%, reorder {ReorderPercent:0.##}%");
        return BandwidthBytesPerSecond > 0
            ? string.Create(c, $"{text}, bandwidth {BandwidthBytesPerSecond} B/s (queue {EffectiveQueueBytes} B)")
            : text + ", bandwidth unlimited";
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> naming the first setting out of range.</summary>
    public void Validate()
    {
        CheckPercent(LossPercent, nameof(LossPercent));
        CheckPercent(DuplicatePercent, nameof(DuplicatePercent));
        CheckPercent(ReorderPercent, nameof(ReorderPercent));
        CheckSpan(Delay, nameof(Delay));
        CheckSpan(Jitter, nameof(Jitter));
        CheckSpan(ReorderDelay, nameof(ReorderDelay));
        if (BandwidthBytesPerSecond < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(BandwidthBytesPerSecond), BandwidthBytesPerSecond, "must be 0 (no cap) or more");
        }
        if (QueueBytes < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(QueueBytes), QueueBytes, "must be 0 (default) or more");
        }
    }

    private static void CheckPercent(double value, string name)
    {
        if (!(value is >= 0 and <= 100))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a percentage from 0 to 100");
        }
    }

    private static void CheckSpan(TimeSpan value, string name)
    {
        if (value < TimeSpan.Zero || value > TimeSpan.FromHours(1))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be from 0 to one hour");
        }
    }
}
