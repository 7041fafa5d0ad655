namespace Cratefall.Game;

/// <summary>Shown while a room is being found; only the match scene's start closes it.</summary>
public class Popup_Matching : UIPopUp
{
    protected override void OnCreate()
    {
        base.OnCreate();
        _closeByBackKey = false;
    }
}
