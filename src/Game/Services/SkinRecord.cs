using System.Globalization;
using Cratefall.Backend.Client;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The player's skin document as the game hands it over: owned skins, the equipped skin and the experience.</summary>
public sealed record SkinRecord(Dictionary<Skin_Type, bool> Skins, int Equip, int Exp)
{
    public const string FIELD_EQUIP = "Equip";
    public const string FIELD_EXP = "Exp";

    /// <summary>The field that marks <paramref name="type"/> as owned: its value in decimal.</summary>
    public static string Get_SkinField(Skin_Type type) => ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>A missing document reads as no skin owned, none equipped and no experience.</summary>
    public static SkinRecord From(DocumentSnapshot doc)
    {
        var skins = new Dictionary<Skin_Type, bool>();
        int equip = (int)Skin_Type.Max;
        int exp = 0;
        if (!doc.Exists)
        {
            return new SkinRecord(skins, equip, exp);
        }
        for (int i = 0; i < (int)Skin_Type.Max; i++)
        {
            if (doc.TryGetBoolean(Get_SkinField((Skin_Type)i), out bool owned))
            {
                skins.Add((Skin_Type)i, owned);
            }
        }
        if (doc.TryGetInt64(FIELD_EQUIP, out long stored))
        {
            // A value no skin has would break every reader of the equipped skin; it means none.
            if (stored is >= 0 and <= (int)Skin_Type.Max)
            {
                equip = (int)stored;
            }
            else
            {
                Log.Warning($"The skin document holds Equip {stored}, which is no skin; reading it as none.");
            }
        }
        if (doc.TryGetInt64(FIELD_EXP, out long storedExp))
        {
            exp = (int)Math.Clamp(storedExp, int.MinValue, int.MaxValue);
        }
        return new SkinRecord(skins, equip, exp);
    }
}
