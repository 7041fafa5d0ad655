using Microsoft.Extensions.Logging;

namespace Cratefall.Game;

/// <summary>The game's command line.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public float? QuitAfter { get; init; }
    public string? ScreenshotFile { get; init; }
    public float ScreenshotAt { get; init; } = 3f;
    public string? Language { get; init; }
    public string DataDir { get; init; } = DefaultDataDir();
    public string? Rooms { get; init; }
    public string? Backend { get; init; }
    public bool NoEmbedded { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public string? AutoMatch { get; init; }
    public string FirstScene { get; init; } = "TeamLogo";

    /// <summary>The platform's per-user folder (see <see cref="DataFolder"/>), or "" when the account has none.</summary>
    public static string DefaultDataDir() => DataFolder.Default() ?? "";
}
