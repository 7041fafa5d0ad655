namespace Cratefall.Ads;

/// <summary>A banner strip; it shows itself once loaded unless hidden.</summary>
public sealed class AdBanner : AdUnit
{
    private bool _hidden;

    public AdBanner(string unitId, AdSize size, AdPosition position) : base(unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsVisible => State == AdLoadState.Loaded && !_hidden;

    public void Hide()
    {
        _hidden = true;
        Refresh();
    }

    public void Show()
    {
        _hidden = false;
        Refresh();
    }

    public override void Destroy()
    {
        base.Destroy();
        Refresh();
    }

    /// <summary>The player clicked the banner: its page opens, and closes again at once on the desktop.</summary>
    public void Click()
    {
        if (!IsVisible)
        {
            return;
        }
        RaiseOpening();
        RaiseClosed();
    }

    private protected override void LoadedNow() => Refresh();

    private void Refresh()
    {
        if (IsVisible)
        {
            AdService.VisibleBanner = this;
        }
        else if (ReferenceEquals(AdService.VisibleBanner, this))
        {
            AdService.VisibleBanner = null;
        }
        AdService.BannerChanged();
    }
}
