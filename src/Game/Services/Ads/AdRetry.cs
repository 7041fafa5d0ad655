namespace Cratefall.Game;

/// <summary>
/// The pending retry of one kind of ad after a failed load: a countdown on the frame clock whose wait
/// doubles with each failure in a row, and which a successful load resets.
/// </summary>
public sealed class AdRetry
{
    private float _left = -1f;

    /// <summary>Failed loads in a row since the last successful one.</summary>
    public int Failures { get; private set; }

    public bool IsPending => _left >= 0f;

    /// <summary>Seconds until the retry, or -1 when none is pending.</summary>
    public float SecondsLeft => _left;

    public void Schedule(float delay)
    {
        Failures++;
        _left = Math.Max(0f, delay);
    }

    public void Cancel() => _left = -1f;

    public void Succeeded()
    {
        Failures = 0;
        _left = -1f;
    }

    /// <summary>Lowers the countdown; true once, on the frame it runs out.</summary>
    public bool Tick(float seconds)
    {
        if (_left < 0f)
        {
            return false;
        }
        _left -= seconds;
        if (_left > 0f)
        {
            return false;
        }
        _left = -1f;
        return true;
    }
}
