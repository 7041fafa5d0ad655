namespace Cratefall.NetConditions;

/// <summary>A span of time, from the proxy's start, in which nothing gets through in the given directions.</summary>
public readonly record struct BlackoutWindow(TimeSpan Start, TimeSpan Duration, LinkDirection Directions = LinkDirection.Both);
