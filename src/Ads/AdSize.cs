namespace Cratefall.Ads;

/// <summary>Banner size in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}
