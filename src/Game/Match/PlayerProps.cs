namespace Cratefall.Game;

/// <summary>
/// Player property values as the match may use them. Every participant writes its own properties, so a value
/// is checked where it is read: one out of range (or a slot already held) is ignored instead of breaking a
/// screen for everyone.
/// </summary>
public static class PlayerProps
{
    /// <summary>Highest protection countdown the avatar publishes in "p".</summary>
    public const int MAX_PROTECTION = 3;

    /// <summary>Slots a room offers: its places, as far as there are slot colours.</summary>
    public static int SlotCount(int maxPlayers) => Math.Min(maxPlayers, ClientData.Get().Colors.Length);

    /// <summary>
    /// The participant's slot ("i"), or -1 when it has none, it lies outside 0 to the slot count − 1, or a
    /// participant who joined earlier holds the same one.
    /// </summary>
    public static int SlotOf(Participant p)
    {
        int slots = Net.CurrentRoom is { } room ? SlotCount(room.MaxPlayers) : 0;
        if (!p.CustomProperties.TryGetValue(Constant.KEY_INDEX, out int idx) || idx < 0 || idx >= slots)
        {
            return -1;
        }
        int players = Net.PlayerCount;
        for (int k = 0; k < players; k++)
        {
            Participant other = Net.GetPlayer(k);
            if (other == p)
            {
                return idx;
            }
            if (other.CustomProperties.TryGetValue(Constant.KEY_INDEX, out int taken) && taken == idx)
            {
                return -1;
            }
        }
        return idx;
    }

    /// <summary>The skin in "l"; a value outside the skins means no skin.</summary>
    public static Skin_Type SkinOf(IReadOnlyDictionary<string, int> props) =>
        props.TryGetValue(Constant.KEY_SKIN, out int skin) && skin >= 0 && skin < (int)Skin_Type.Max ? (Skin_Type)skin : Skin_Type.Max;

    /// <summary>The protection seconds in "p", or -1 when absent or outside 0 to <see cref="MAX_PROTECTION"/>.</summary>
    public static int ProtectionOf(IReadOnlyDictionary<string, int> props) =>
        props.TryGetValue(Constant.KEY_OVERWHELMING, out int p) && p >= 0 && p <= MAX_PROTECTION ? p : -1;

    /// <summary>The survival seconds in "s", or -1 when absent or negative.</summary>
    public static int SurviveOf(IReadOnlyDictionary<string, int> props) =>
        props.TryGetValue(Constant.KEY_SURVIVE, out int s) && s >= 0 ? s : -1;
}
