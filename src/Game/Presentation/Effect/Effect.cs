namespace Cratefall.Game;

/// <summary>Base of every effect: shown from the pool, hidden again when its animation ends.</summary>
public class Effect : BaseComponent
{
    public virtual void Show_Effect()
    {
        SetActivate(true);
        // The most recently shown copy draws last.
        _Tr.SetAsLastSibling();
    }

    public virtual void Hide_Effect() => SetActivate(false);

    /// <summary>Bound to the end of the effect's animation.</summary>
    public virtual void EndAnimation() => Hide_Effect();
}
