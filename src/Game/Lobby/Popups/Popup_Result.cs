using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The local player's survival time after death, and the way back to the lobby.</summary>
public class Popup_Result : UIPopUp
{
    public Text? _tRecord;

    public override void ShowUI()
    {
        base.ShowUI();
        // A death before the first second leaves no survival property yet: that is 0 seconds.
        int survive = 0;
        Participant? local = Net.LocalPlayer;
        if (local != null && local.CustomProperties.TryGetValue(Constant.KEY_SURVIVE, out int s))
        {
            survive = s;
        }
        Global.surviveTime = survive;
        _tRecord!.Value = string.Format(CultureInfo.InvariantCulture, "{0}", survive);

        // The result withdraws a pending question such as the match's back-key question.
        PopUpManager? pm = PopUpManager.instance;
        UIPopUp? question = pm == null ? null : pm.GetPopup(PopUpState.Popup_YesNo);
        if (question != null)
        {
            question.HideUI();
        }

        Sound_Manager? sound = Sound_Manager.instance;
        if (sound != null)
        {
            sound.Play_Sound("Result", 1f);
        }
    }

    public void OnClick_Lobby()
    {
        InGameManager? manager = InGameManager.instance;
        if (manager != null)
        {
            manager.Leave(InGameManager.LeaveType.Death);
        }
        HideUI();
    }
}
