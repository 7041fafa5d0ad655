using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The lobby screen's controller: sets the lobby up, answers its buttons and the back key.</summary>
public partial class Lobby : Singleton_Awake<Lobby>
{
    /// <summary>An interstitial advertisement is owed to the player; outlives scene changes.</summary>
    public static bool _showInterstitial;

    public PvpConnect? _pvpConnect;
    public PlayerLobby? _playerLobby;

    /// <summary>The new-skin marker.</summary>
    public SceneObject? _ticker;

    protected override void OnCreate()
    {
        Check(this);
        Scene_Manager._sceneType = Scene_Type.Lobby;
        Global.Initialize();
        BackendManager.Send_Event_NU("Lobby");
        Sound_Manager? sound = Sound_Manager.instance;
        if (sound != null)
        {
            sound.Play_BGM("Lobby");
        }
    }

    protected override void OnStart()
    {
        // Without an advertising manager the owed interstitial stays owed.
        AdManager? ads = AdManager.instance;
        if (ads != null)
        {
            ads.RequestBanner();
            if (_showInterstitial)
            {
                _showInterstitial = false;
                ads.Show_Interstitial();
            }
        }
        BackendManager? backend = BackendManager.instance;
        if (backend != null)
        {
            backend.GetSkin((skins, equip, exp) => On_SkinData(equip, exp));
        }
    }

    /// <summary>The record may arrive after the player has left the lobby; then only the skin is kept.</summary>
    private void On_SkinData(int equip, int exp)
    {
        Player._skinType = (Skin_Type)equip;
        if (Scene_Manager._sceneType != Scene_Type.Lobby)
        {
            return;
        }
        if (_ticker != null)
        {
            _ticker.SetActive(exp >= ClientData.Get().skinExp);
        }
        if (_playerLobby != null)
        {
            _playerLobby.SetSkin();
        }
    }

    /// <summary>Starts matchmaking; <paramref name="roonName"/> names a friend room and is null for a quick match.</summary>
    public void Start_Game(string? roonName)
    {
        if (_pvpConnect != null)
        {
            _pvpConnect.Connect(roonName);
        }
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ShowPopUp(PopUpState.Popup_Matching);
        }
        BackendManager.Send_Event_NU("GameStart");
        BackendManager.Send_Event("Play_Skin", "Type", (int)Player._skinType + 1);
    }

    public void OnClick_StartGame()
    {
        Global._gameType = Game_Type.Normal;
        Start_Game(null);
    }

    /// <summary>The friend popup sets the match kind itself.</summary>
    public void OnClick_FriendGame() => Show(PopUpState.Popup_PlayFriend);

    public void OnClick_Option() => Show(PopUpState.Popup_Option);

    /// <summary>The picture follows a skin equipped in the skin popup once that popup closes.</summary>
    public void OnClick_Skin()
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ShowPopUp(PopUpState.Popup_Skin).Set_CallBack(() =>
            {
                if (_playerLobby != null)
                {
                    _playerLobby.SetSkin();
                }
            });
        }
        if (_ticker != null)
        {
            _ticker.SetActive(false);
        }
        BackendManager.Send_Event_NU("Skin");
    }

    protected override void OnLateUpdate()
    {
        // An ad card on show owns the back key (it closes the card, nothing under it).
        if (!Input.BackKeyDown || AdOverlay.IsTakingBackKey)
        {
            return;
        }
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null || pm.ClosePopUp())
        {
            return;
        }
        var question = (Popup_YesNo)pm.ShowPopUp(PopUpState.Popup_YesNo);
        question.Set(App.Quit);
        question.Set_Text(ClientData.Get().Get_Text(17)!);
    }

    private static void Show(PopUpState state)
    {
        PopUpManager? pm = PopUpManager.instance;
        if (pm != null)
        {
            pm.ShowPopUp(state);
        }
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetRegistry() => _showInterstitial = false;
}
