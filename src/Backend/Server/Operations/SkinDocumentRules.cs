using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Operations;

/// <summary>
/// A player's skin document as the game keeps it: users/{uid}/Skin/Quorvel, with "0" to "69" (owned
/// skins), "Equip" (the equipped skin, 70 for none) and "Exp" (experience in seconds).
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
}
