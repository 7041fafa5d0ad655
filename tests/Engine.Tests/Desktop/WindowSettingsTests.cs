/*
 * Checks that window settings survive a save and a load, that missing or bad files lead to the
 * defaults, and that requested sizes are fitted to the monitor. The file tests work in a temporary
 * folder that Dispose deletes.
 */
using Cratefall.Engine.Desktop;
using Microsoft.Extensions.Logging;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// Belongs to the collection that runs alone because LogCapture replaces the process-wide logger.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees a file saved by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-window-").FullName;

    [Fact]
    public void Size_and_full_screen_survive_a_restart()
    {
        WindowSettingsStore.Save(_dir, new WindowSettings(1600, 900, true));

        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettingsStore.Load(_dir));
    }

    [Fact]
    public void A_first_start_opens_windowed_at_1280_by_720()
    {
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettingsStore.Load(_dir));
    }

    /// <summary>
    /// The cases are broken syntax, a JSON null, a well-formed but far too small size, and a value
    /// of the wrong type. Each must log exactly one warning.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"width\": 10, \"height\": 10, \"fullScreen\": false}")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_damaged_or_unusable_file_gives_the_default_with_a_warning(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettingsStore.FileName), text);
        using var log = new LogCapture();

        Assert.Equal(WindowSettings.Default, WindowSettingsStore.Load(_dir));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Saving_into_a_missing_folder_creates_it()
    {
        string nested = Path.Combine(_dir, "a", "b");

        WindowSettingsStore.Save(nested, new WindowSettings(800, 600, false));

        Assert.Equal(new WindowSettings(800, 600, false), WindowSettingsStore.Load(nested));
    }

    /// <summary>
    /// Shrinking uses one factor for both sides: 2560 to 1920 is 0.75, so 1080 becomes 810. The
    /// minimum of 320 by 180 does not keep the shape, and it yields to a monitor narrower than 320.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(3840, 2160, 1920, 1080, 1920, 1080)] // too big: shrunk, same shape
    [InlineData(2560, 1080, 1920, 1080, 1920, 810)]  // too wide: width decides
    [InlineData(1000, 2000, 1920, 1080, 540, 1080)]  // too tall: height decides
    [InlineData(100, 50, 1920, 1080, 320, 180)]      // below the minimum
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // monitor unknown
    [InlineData(1280, 720, 300, 200, 300, 180)]      // tiny monitor: the minimum height still fits
    public void Resolution_requests_are_clamped_to_the_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSizing.Clamp(w, h, mw, mh));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
