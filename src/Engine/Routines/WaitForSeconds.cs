namespace Cratefall.Engine;

/// <summary>
/// Wait instruction for timed routines. It carries no per-use state, so one instance can be shared by
/// any number of routines waiting at the same time.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
