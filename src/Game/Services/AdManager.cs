namespace Cratefall.Game;

/// <summary>The advertising manager; its service calls are filled in with the ad service.</summary>
public partial class AdManager : Singleton_Awake<AdManager>
{
    public void RequestBanner()
    {
    }

    public void Hide_Banner()
    {
    }

    public void Show_Interstitial()
    {
    }
}
