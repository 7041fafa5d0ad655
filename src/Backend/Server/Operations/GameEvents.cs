namespace Cratefall.Backend.Server.Operations;

/// <summary>The analytics events and parameters of the game that the operator reports read.</summary>
public static class GameEvents
{
    /// <summary>Sent once, on a player's first run, when the sign-in succeeds: one per new player.</summary>
    public const string Login = "Login";

    /// <summary>A match left; "SurviveTime" holds the seconds survived.</summary>
    public const string GameEnd = "GameEnd";

    public const string SurviveTime = "SurviveTime";

    /// <summary>A skin won; "Type" holds its number, 1 to 70.</summary>
    public const string GetSkin = "Get_Skin";

    /// <summary>A match requested; "Type" holds the equipped skin's number (71: none).</summary>
    public const string PlaySkin = "Play_Skin";

    public const string Type = "Type";

    /// <summary>Skin numbers as the events carry them: 1 to 70, and 71 for no skin.</summary>
    public const int SkinCount = 70;
}
