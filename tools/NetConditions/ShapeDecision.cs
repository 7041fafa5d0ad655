namespace Cratefall.NetConditions;

/// <summary>A link's verdict on one datagram: dropped, or when (in timestamp ticks) to send it and whether twice.</summary>
internal readonly record struct ShapeDecision(ShapeOutcome Outcome, long Due, bool Duplicate, bool Reordered)
{
    public static ShapeDecision Lost { get; } = new(ShapeOutcome.Lost, 0, false, false);

    public static ShapeDecision QueueFull { get; } = new(ShapeOutcome.QueueFull, 0, false, false);
}
