namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// A test that drives the system's Chromium. Without one it is skipped with the reason, except under
/// CI=true, where the browser must be there (.ci/run installs it) and the test fails instead.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";

    public BrowserFactAttribute()
    {
        if (!File.Exists(Chromium) && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = $"No Chromium at {Chromium} (apt-get install chromium); the console's browser tests need it.";
        }
    }
}
