/*
 * Holds request options fixed at construction; left unset, child treatment is Unspecified and the
 * device list empty.
 */
namespace Cratefall.Ads;

public enum ChildDirectedTreatment
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

public sealed class RequestConfiguration
{
    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;

    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}
