using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Test scene controller: the message popup with the question above it; the back key closes the top one.</summary>
public class PopupShowcase : Behaviour
{
    public string _message = string.Empty;

    /// <summary>Moves the message frame aside so both popups can be seen at once.</summary>
    public Vector2 _messageOffset;

    protected override void OnStart()
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null)
        {
            return;
        }
        var common = (Popup_Common)pm.ShowPopUp(PopUpState.Popup_Common);
        common.Set_Text(_message);
        if (common.Transform.Find("Frame") is RectTransform frame)
        {
            frame.AnchoredPosition += _messageOffset;
        }
        ((Popup_YesNo)pm.ShowPopUp(PopUpState.Popup_YesNo)).Set(App.Quit).Set_Text(ClientData.Get().Get_Text(17)!);
    }

    protected override void OnUpdate()
    {
        if (Input.BackKeyDown)
        {
            PopUpManager? pm = PopUpManager.instance;
            if (pm != null)
            {
                pm.ClosePopUp();
            }
        }
    }
}
