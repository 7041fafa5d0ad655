namespace Cratefall.Game;

/// <summary>Base of every popup: shows and hides itself and runs a one-shot callback when hidden.</summary>
public class UIPopUp : BaseComponent
{
    public PopUpState _PopUpSate;
    public Action? _callBack;
    public bool _closeByBackKey;

    public UIPopUp()
    {
        _closeByBackKey = true;
    }

    /// <summary>Open means the popup's own object is active, whatever its parents are.</summary>
    public bool IsOpen => _Go.ActiveSelf;

    protected override void OnCreate() => base.OnCreate();

    public virtual void Reset()
    {
    }

    public virtual void ShowUI()
    {
        _Tr.SetAsLastSibling();
        if (!IsOpen)
        {
            SetActivate(true);
        }
    }

    public virtual void HideUI()
    {
        if (IsOpen)
        {
            SetActivate(false);
        }
        if (_callBack != null)
        {
            Action callBack = _callBack;
            _callBack = null;
            callBack();
        }
    }

    public void Force_Close()
    {
        HideUI();
        if (IsOpen)
        {
            SetActivate(false);
        }
    }

    public UIPopUp Set_CallBack(Action callBack)
    {
        _callBack = callBack;
        return this;
    }

    public bool Is_CloseByEsc() => _closeByBackKey;

    public UIPopUp Set_CloseByEsc(bool b)
    {
        _closeByBackKey = b;
        return this;
    }
}
