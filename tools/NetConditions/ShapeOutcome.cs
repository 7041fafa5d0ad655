namespace Cratefall.NetConditions;

/// <summary>What a link did with one datagram.</summary>
internal enum ShapeOutcome
{
    Deliver,
    Lost,
    QueueFull,
}
