using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Deployment settings of the backend start-up, edited in "Data/BackendSettings" rather than in code:
/// the store page the update prompt opens, the back-off of the sign-in retries (seconds; the first
/// retry waits <see cref="signInRetryFirst"/>, each next one twice as long, up to <see cref="signInRetryMax"/>),
/// and how long analytics events may wait to be sent together.
/// The backend's address is not here: the command line or the embedded server decides it.
/// </summary>
public class BackendSettings : DataAsset
{
    public const string PATH = "Data/BackendSettings.asset";

    public string storeUrl = string.Empty;
    public float signInRetryFirst = 2f;
    public float signInRetryMax = 30f;

    /// <summary>Seconds from the first buffered analytics event until the batch is sent.</summary>
    public float analyticsFlushSeconds = 10f;

    /// <summary>The retry wait after <paramref name="failures"/> failed sign-ins in a row (1 or more).</summary>
    public float Get_RetryDelay(int failures)
    {
        float first = Math.Max(0.1f, signInRetryFirst);
        float max = Math.Max(first, signInRetryMax);
        int doublings = Math.Clamp(failures - 1, 0, 30);
        return Math.Min(max, first * MathF.Pow(2f, doublings));
    }
}
