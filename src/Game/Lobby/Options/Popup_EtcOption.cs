using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The sound options: music and effect switches, stored on the device.</summary>
public class Popup_EtcOption : UIPopUp
{
    public SceneObject? _bgmOn;
    public SceneObject? _effOn;

    /// <summary>The marks show the stored choice; only this popup changes it, so it matches the running switches.</summary>
    public override void ShowUI()
    {
        base.ShowUI();
        _bgmOn!.SetActive(StoredOn(Constant.BGM_ON));
        _effOn!.SetActive(StoredOn(Constant.EFF_ON));
    }

    public void OnClick_Bgm()
    {
        bool wasOn = _bgmOn!.ActiveSelf;
        bool nowOn = !wasOn;
        _bgmOn.SetActive(nowOn);
        Global._bPlayBgm = nowOn;
        Store(Constant.BGM_ON, nowOn);

        Sound_Manager? sound = Sound_Manager.instance;
        if (sound == null)
        {
            return;
        }
        if (wasOn)
        {
            sound.Stop_Sound(Sound_Type.Bgm);
        }
        else
        {
            sound.Play_BGM("Lobby");
        }
    }

    /// <summary>Effects already sounding play on.</summary>
    public void OnClick_Effect()
    {
        bool nowOn = !_effOn!.ActiveSelf;
        _effOn.SetActive(nowOn);
        Global._bPlayEff = nowOn;
        Store(Constant.EFF_ON, nowOn);
    }

    private static bool StoredOn(string key) => !Prefs.HasKey(key) || Prefs.GetInt(key) == 1;

    private static void Store(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
    }
}
