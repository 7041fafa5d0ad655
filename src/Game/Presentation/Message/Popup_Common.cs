/*
 * Writes the message into the label and returns the popup as Popup_Common, so in a chain
 * Popup_YesNo.Set must come before Set_Text.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The message popup.</summary>
public class Popup_Common : UIPopUp
{
    public Text? _text;

    public Popup_Common Set_Text(string text)
    {
        _text!.Value = text;
        return this;
    }
}
