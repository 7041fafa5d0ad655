using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Test scene controller: the message popup with the question above it; the back key closes the top one.</summary>
public class PopupShowcase : Behaviour
{
    public string _message = string.Empty;

    protected override void OnStart()
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null)
        {
            return;
        }
        ((Popup_Common)pm.ShowPopUp(PopUpState.Popup_Common)).Set_Text(_message);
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
