using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Tells the player, once per folder and run, that the game cannot write its data folder: the game
/// goes on, but what it would keep there (the player's credential, settings, unsent progress) may be
/// lost when it quits.
/// </summary>
public static class DataFolderNotice
{
    /// <summary>The message, with {0} for the folder.</summary>
    public const int TEXT_ID = 95;

    private static readonly HashSet<string> s_told = new(StringComparer.Ordinal);

    /// <summary>The message as shown for <paramref name="folder"/>.</summary>
    public static string Text_For(string folder) =>
        string.Format(CultureInfo.InvariantCulture, ClientData.Get().Get_Text(TEXT_ID) ?? "{0}", folder);

    public static void Show(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!s_told.Add(full))
        {
            return;
        }
        Log.Warning($"The data folder '{full}' cannot be written; the player is told and the game goes on without keeping its files there.");
        if (PopUpManager.instance is { } popups && popups.ShowPopUp(PopUpState.Popup_Common) is Popup_Common popup)
        {
            popup.Set_Text(Text_For(full));
        }
    }

    internal static void ResetForNewRun() => s_told.Clear();
}
