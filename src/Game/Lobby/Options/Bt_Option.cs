using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>An option button of a scene: opens the options popup.</summary>
public class Bt_Option : Behaviour
{
    public void OnClick_Option()
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ShowPopUp(PopUpState.Popup_Option);
        }
    }
}
