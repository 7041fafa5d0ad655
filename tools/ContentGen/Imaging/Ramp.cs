namespace Cratefall.ContentGen.Imaging;

/// <summary>Three shades of one material (lit, base, shaded) and the line colour drawn around it.</summary>
public sealed record Ramp(uint Hi, uint Base, uint Lo, uint Line);
