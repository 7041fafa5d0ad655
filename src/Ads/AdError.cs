namespace Cratefall.Ads;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message, int Code = 0)
{
    public override string ToString() => Message;
}
