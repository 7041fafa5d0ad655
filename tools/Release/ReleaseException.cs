namespace Cratefall.Release;

/// <summary>A release step failed; the message says which and why.</summary>
internal sealed class ReleaseException(string message) : Exception(message);
