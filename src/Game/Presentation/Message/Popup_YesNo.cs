namespace Cratefall.Game;

/// <summary>The question popup: runs the opener's action on a yes answer.</summary>
public class Popup_YesNo : Popup_Common
{
    public Action? _onClickYes;

    public Popup_YesNo Set(Action onClickYes)
    {
        _onClickYes = onClickYes;
        return this;
    }

    public void OnClick_Yes()
    {
        // The action runs while the question is still open; it may switch scene or quit first.
        _onClickYes?.Invoke();
        HideUI();
    }

    /// <summary>The no button's own binding closes the popup.</summary>
    public void OnClick_No()
    {
    }
}
