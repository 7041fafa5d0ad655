/*
 * Identifies popups: each PopUpPath row carries one of these values, and PopupPath keys its lookup
 * by it.
 */
namespace Cratefall.Game;

/// <summary>The popup identifiers.</summary>
public enum PopUpState
{
    Popup_YesNo = 0,
    Popup_Common = 1,
    Popup_Skin = 50,
    Popup_GetSkin = 51,
    Popup_Option = 100,
    Popup_EtcOption = 101,
    Popup_Matching = 1000,
    Popup_PlayFriend = 1001,
    Popup_Result = 2000,
    Popup_Editor = 3000,
    Max = 3001,
}
