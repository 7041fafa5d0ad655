/*
 * Parses and orders three-part version numbers. TryParse reports bad input by returning false, and
 * the four operators all rest on CompareTo, so they agree with one another.
 */
using System.Globalization;

namespace Cratefall.Game;

/// <summary>A major.minor.patch version compared component by component.</summary>
public readonly record struct VersionNumber(int Major, int Minor, int Patch) : IComparable<VersionNumber>
{
    /// <summary>Reads "1.2.3" (surrounding white space allowed; pieces after the third ignored).</summary>
    public static bool TryParse(string? text, out VersionNumber version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        string[] p = text.Split('.');
        if (p.Length < 3
            || !int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a) || a < 0
            || !int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) || b < 0
            || !int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) || c < 0)
        {
            return false;
        }
        version = new VersionNumber(a, b, c);
        return true;
    }

    /// <summary>
    /// The first differing component decides: 1.10.0 against 1.9.5 ties on major, then 10 beats 9,
    /// and patch is not looked at.
    /// </summary>
    public int CompareTo(VersionNumber other)
    {
        int r = Major.CompareTo(other.Major);
        if (r != 0) { return r; }
        r = Minor.CompareTo(other.Minor);
        return r != 0 ? r : Patch.CompareTo(other.Patch);
    }

    public static bool operator <(VersionNumber a, VersionNumber b) => a.CompareTo(b) < 0;
    public static bool operator >(VersionNumber a, VersionNumber b) => a.CompareTo(b) > 0;
    public static bool operator <=(VersionNumber a, VersionNumber b) => a.CompareTo(b) <= 0;
    public static bool operator >=(VersionNumber a, VersionNumber b) => a.CompareTo(b) >= 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}");
}
