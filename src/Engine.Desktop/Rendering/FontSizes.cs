namespace Cratefall.Engine.Desktop;

/// <summary>
/// Atlas sizes. Text is rasterised at the next size up and scaled down, so a few atlases serve every
/// size the UI asks for; above the largest, the largest is scaled up.
/// </summary>
internal static class FontSizes
{
    public static IReadOnlyList<int> Rasterised { get; } = [16, 24, 32, 48];

    public static int AtlasSizeFor(float fontSize)
    {
        foreach (int s in Rasterised)
        {
            if (s >= fontSize - 0.01f) { return s; }
        }
        return Rasterised[^1];
    }
}
