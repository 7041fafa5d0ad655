namespace Cratefall.Game;

/// <summary>Tells the player, in the game's language, why the connection to the room service ended.</summary>
public static class DisconnectText
{
    /// <summary>The client text for a cause; 0 when there is nothing to tell (the game itself disconnected).</summary>
    public static int Id(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ClientRequested => 0,
        DisconnectCause.ServerShutdown => 151,
        DisconnectCause.Timeout => 152,
        DisconnectCause.ServerUnreachable => 153,
        DisconnectCause.VersionMismatch => 154,
        DisconnectCause.Rejected => 155,
        DisconnectCause.ProtocolError => 156,
        DisconnectCause.SeatExpired => 158,
        DisconnectCause.HostClosed => 159,
        _ => 157,
    };

    /// <summary>The message for <paramref name="cause"/>; the cause's name where the client data lacks it.</summary>
    public static string For(DisconnectCause cause) =>
        Id(cause) is int id and > 0 ? ClientData.Get().Get_Text(id) ?? cause.ToString() : string.Empty;

    /// <summary>Shows the message in <c>Popup_Common</c>, unless the game is quitting or there is nothing to tell.</summary>
    public static void Show(DisconnectCause cause)
    {
        PopUpManager? popups = PopUpManager.instance;
        if (popups == null || Id(cause) == 0)
        {
            return;
        }
        if (popups.ShowPopUp(PopUpState.Popup_Common) is Popup_Common common)
        {
            common.Set_Text(For(cause));
        }
    }
}
