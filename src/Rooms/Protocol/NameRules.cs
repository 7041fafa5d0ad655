/*
 * Checks names against length and character rules, reporting a room name's first failed rule as
 * text and the other kinds as true or false. Room names may hold Unicode, so they are tested by
 * category through IsPrintable; keys, method names and template paths are limited to ASCII. Those
 * three have a byte and a string overload that accept the same names, so a change to one must be
 * made in its twin.
 */
using System.Globalization;
using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>Validation of names that users or game code choose.</summary>
public static class NameRules
{
    /// <summary>Null when the room name is acceptable, else why not.</summary>
    public static string? CheckRoomName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "room name is empty";
        }
        if (name.Length > ProtocolLimits.MaxRoomNameChars)
        {
            return $"room name is longer than {ProtocolLimits.MaxRoomNameChars} characters";
        }
        if (Encoding.UTF8.GetByteCount(name) > ProtocolLimits.MaxRoomNameBytes)
        {
            return "room name is too long";
        }
        // Both indexes exist because empty names have returned above. IsWhiteSpace also covers
        // Unicode spaces such as the no-break space; ordinary spaces inside the name are allowed.
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "room name starts or ends with a space";
        }
        for (int i = 0; i < name.Length; i++)
        {
            if (!IsPrintable(name, i))
            {
                return "room name holds a character that cannot be shown";
            }
        }
        return null;
    }

    /// <summary>Property keys: 1 to 16 printable ASCII characters.</summary>
    public static bool IsValidPropertyKey(ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty || key.Length > ProtocolLimits.MaxPropertyKeyBytes)
        {
            return false;
        }
        foreach (var b in key)
        {
            // Space (0x20) is refused here, though template paths accept it.
            if (b is < 0x21 or > 0x7E)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Length counts UTF-16 units, which equals the byte count for accepted keys because only ASCII
    /// passes.
    /// </summary>
    public static bool IsValidPropertyKey(string key) =>
        key.Length is > 0 and <= ProtocolLimits.MaxPropertyKeyBytes && key.All(c => c is >= '!' and <= '~');

    /// <summary>Remote method names: 1 to 64 letters, digits or underscores.</summary>
    public static bool IsValidMethodName(ReadOnlySpan<byte> name)
    {
        if (name.IsEmpty || name.Length > ProtocolLimits.MaxMethodNameBytes)
        {
            return false;
        }
        foreach (var b in name)
        {
            if (!(b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9') or (byte)'_'))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsValidMethodName(string name) =>
        name.Length is > 0 and <= ProtocolLimits.MaxMethodNameBytes && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Template paths: 1 to 128 bytes of printable ASCII.</summary>
    public static bool IsValidTemplatePath(ReadOnlySpan<byte> path)
    {
        if (path.IsEmpty || path.Length > ProtocolLimits.MaxTemplatePathBytes)
        {
            return false;
        }
        foreach (var b in path)
        {
            if (b is < 0x20 or > 0x7E)
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsValidTemplatePath(string path) =>
        path.Length is > 0 and <= ProtocolLimits.MaxTemplatePathBytes && path.All(c => c is >= ' ' and <= '~');

    private static bool IsPrintable(string s, int i)
    {
        // At the first half of a valid pair this gives the category of the whole character, so an
        // emoji passes as a symbol; at the second half it gives Surrogate. The zero-width joiner
        // is Format, so emoji joined with it are refused.
        var category = CharUnicodeInfo.GetUnicodeCategory(s, i);
        switch (category)
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return false;
            // A low half looks back one place for its partner. Math.Max keeps a low half at index
            // 0 from asking for index -1, and the pair test then fails there.
            case UnicodeCategory.Surrogate:
                // A valid pair is printable as a whole; a lone half is not.
                return char.IsSurrogatePair(s, Math.Max(0, char.IsLowSurrogate(s[i]) ? i - 1 : i));
            default:
                return true;
        }
    }
}
