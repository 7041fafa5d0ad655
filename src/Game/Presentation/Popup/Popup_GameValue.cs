namespace Cratefall.Game;

/// <summary>A popup with no behaviour of its own and no identifier.</summary>
public class Popup_GameValue : UIPopUp
{
}
