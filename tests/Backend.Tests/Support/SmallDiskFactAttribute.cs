namespace Cratefall.Backend.Tests.Support;

/// <summary>A test that needs a real small disk: skipped with the reason where none can be made, except on CI, where it must run.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDiskServer.Unavailable is { } reason && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = $"No small-disk test: {reason}.";
        }
    }
}
