using System.Globalization;
using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Operations;

/// <summary>
/// The fields of a player's skin document (users/{uid}/Skin/Quorvel) as the game reads them: "0" to
/// "69" booleans (owned skins), "Equip" the equipped skin 0 to 69 or 70 for none, "Exp" the
/// experience as a 32-bit count of seconds. An operator edit outside these would break the game's
/// reading of the document, so it is refused.
/// </summary>
public static class SkinDocumentRules
{
    public const string Collection = "Skin";

    public const string Document = "Quorvel";

    public const string Equip = "Equip";

    public const string Exp = "Exp";

    /// <summary>"Equip" for no skin.</summary>
    public const int NoSkin = 70;

    public static DocumentPath PathOf(string userId) => DocumentPath.ForUser(userId, Collection, Document);

    public static bool IsSkinDocument(DocumentPath path) =>
        path.Segments.Count == 4 && path.OwnerUserId is not null && path.Segments[2] == Collection && path.Segments[3] == Document;

    /// <summary>Why the value may not go into the field, or null when it may (or the document is not a skin document).</summary>
    public static string? Problem(DocumentPath path, string field, FieldValue value)
    {
        if (!IsSkinDocument(path))
        {
            return null;
        }

        if (field == Exp)
        {
            return value.Kind == FieldValueKind.Int64 && value.AsInt64() is >= 0 and <= int.MaxValue
                ? null
                : $"Exp is a whole number of seconds from 0 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}.";
        }

        if (field == Equip)
        {
            return value.Kind == FieldValueKind.Int64 && value.AsInt64() is >= 0 and <= NoSkin
                ? null
                : $"Equip is a skin from 0 to 69, or {NoSkin} for none.";
        }

        if (int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out var skin) && skin is >= 0 and < NoSkin
            && field == skin.ToString(CultureInfo.InvariantCulture))
        {
            return value.Kind == FieldValueKind.Boolean ? null : $"Skin field \"{field}\" is true or false (owned or not).";
        }

        return null;
    }
}
