namespace Cratefall.Ads;

/// <summary>A request for an ad; carries nothing the local service needs, kept for the calling contract.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}
