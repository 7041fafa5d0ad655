using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

public static class MainUiHelper
{
    public static void Quit() => App.Quit();

    /// <summary>
    /// major × 100 + minor × 10 + patch. The weights overlap (1.10.0 and 2.0.0 both give 200), so ordering
    /// of versions uses <see cref="VersionNumber"/> instead.
    /// </summary>
    public static int Get_VersionToInt(string version)
    {
        string[] pieces = version.Split('.');
        int major = int.Parse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int minor = int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int patch = int.Parse(pieces[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return major * 100 + minor * 10 + patch;
    }
}
