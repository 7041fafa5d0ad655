using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The options popup: leave (the match, or the game in the lobby) and the sound options.</summary>
public class Popup_Option : UIPopUp
{
    public void OnClick_Exit()
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null)
        {
            return;
        }
        var question = (Popup_YesNo)pm.ShowPopUp(PopUpState.Popup_YesNo);
        question.Set(Exit);
        question.Set_Text("Run?");
    }

    private void Exit()
    {
        HideUI();
        switch (Scene_Manager._sceneType)
        {
            case Scene_Type.InGame:
                InGameManager? manager = InGameManager.instance;
                if (manager != null)
                {
                    manager.Leave(InGameManager.LeaveType.Exit);
                }
                break;
            case Scene_Type.Lobby:
                App.Quit();
                break;
        }
    }

    /// <summary>The sound options replace this popup rather than stacking above it.</summary>
    public void OnClick_Option()
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ShowPopUp(PopUpState.Popup_EtcOption);
        }
        HideUI();
    }
}
