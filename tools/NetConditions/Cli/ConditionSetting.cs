/*
 * Maps condition names to the part of LinkConditions they change, in one table that both the
 * start-up options and the typed commands draw on. A caller picks an entry, turns its text into a
 * number with ParseValue and hands that to TryApply, which builds a changed copy and validates it.
 * ParseValue judges only the form and size of the number; the limits of a condition are left to
 * LinkConditions.Validate.
 */
using System.Globalization;

namespace Cratefall.NetConditions.Cli;

/// <summary>One condition a person can set by name, at start-up (<c>--loss 20</c>) or typed (<c>loss 20</c>).</summary>
internal sealed record ConditionSetting(string Name, string? Alias, string Unit, string Description, bool TakesByteSuffix,
    Func<LinkConditions, double, LinkConditions> Apply)
{
    /// <summary>
    /// An entry added here gets its three start-up options and its typed command by itself, but
    /// ConsoleCommand.Help lists the names by hand and must be extended too.
    /// </summary>
    public static IReadOnlyList<ConditionSetting> All { get; } =
    [
        new("loss", null, "%", "datagrams dropped at random", false, (c, v) => c with { LossPercent = v }),
        new("delay", null, "ms", "mean one-way delay", false, (c, v) => c with { Delay = TimeSpan.FromMilliseconds(v) }),
        new("jitter", null, "ms", "each delay drawn from delay ± jitter (order kept)", false, (c, v) => c with { Jitter = TimeSpan.FromMilliseconds(v) }),
        new("duplicate", "dup", "%", "datagrams delivered twice", false, (c, v) => c with { DuplicatePercent = v }),
        new("reorder", null, "%", "datagrams held back so later ones overtake them", false, (c, v) => c with { ReorderPercent = v }),
        new("reorder-delay", null, "ms", "how much longer a reordered datagram is held (default 20)", false, (c, v) => c with { ReorderDelay = TimeSpan.FromMilliseconds(v) }),
        new("bandwidth", "bw", "B/s", "bottleneck rate, k and M allowed (0: unlimited)", true, (c, v) => c with { BandwidthBytesPerSecond = checked((long)v) }),
        new("queue", null, "bytes", "bottleneck buffer before it drops (0: a quarter second of bandwidth)", true, (c, v) => c with { QueueBytes = checked((int)v) }),
    ];

    /// <summary>
    /// Typed commands come through here, so "dup" and "bw" work there; the start-up options are
    /// built from Name alone.
    /// </summary>
    public static ConditionSetting? Find(string name) =>
        All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase) || (s.Alias?.Equals(name, StringComparison.OrdinalIgnoreCase) ?? false));

    /// <summary>Reads a value ("20", "2.5", and for byte settings "64k" or "1M"); null when it is not one.</summary>
    public double? ParseValue(string text)
    {
        double factor = 1;
        if (TakesByteSuffix && text.Length > 1)
        {
            // "64k" gives factor 1000 and leaves "64", so 64000. A lower-case "m" is no suffix: it
            // stays in the text and makes the parse fail.
            char last = text[^1];
            factor = last is 'k' or 'K' ? 1_000 : last is 'M' ? 1_000_000 : 1;
            if (factor != 1)
            {
                text = text[..^1];
            }
        }
        // The scaled value must fit an int: "2147M" passes and "2148M" gives null.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0
            && v * factor <= int.MaxValue
            ? v * factor
            : null;
    }

    /// <summary>Sets this condition, or says why not (out of range).</summary>
    public bool TryApply(LinkConditions conditions, double value, out LinkConditions result, out string? error)
    {
        // Apply sits inside the try because its conversions can overflow before Validate runs. On
        // failure the caller gets its own conditions back unchanged.
        try
        {
            result = Apply(conditions, value);
            result.Validate();
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            result = conditions;
            error = string.Create(CultureInfo.InvariantCulture, $"{Name} {value}: out of range ({Unit})");
            return false;
        }
    }
}
