/*
 * Drives one staged screen from scene load to popup. Creation keeps this object alive across
 * scenes and hooks the load event; the start step then sets the static skin and game type and
 * loads the scene. The load handler acts once, for the requested scene, switches off the match
 * manager and starts a routine that fills in the sample content a frame later. Popup content is
 * written after the popup is opened, because the popups' own show code sets the same record text
 * and hides the code panel.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Sets up one screen for a screenshot: loads the lobby or the match scene (the match without its
/// network start), wears a skin, shows the new-skin marker and opens a popup with sample content.
/// </summary>
public class PopupShot : Behaviour
{
    public string _scene = "Lobby";
    public Skin_Type _skin = Skin_Type.Max;
    public bool _ticker;
    /// <summary>
    /// Max means no popup: the routine ends after the ticker and room labels are set.
    /// </summary>
    public PopUpState _popup = PopUpState.Max;
    public string _record = string.Empty;
    public bool _codePanel;
    public string _typed = string.Empty;
    public bool _padEntry;
    public int _padCursor;
    public string _roomCode = string.Empty;

    private bool _loaded;

    protected override void OnCreate()
    {
        EngineObject.KeepAcrossScenes(SceneObject);
        SceneLoader.SceneLoaded += OnLoaded;
    }

    protected override void OnStart()
    {
        Player._skinType = _skin;
        // Must precede the load: UI_FriendCode reads the game type when it is created and
        // deactivates itself unless it is Friend. A sample code such as "K4821" therefore selects
        // Friend, an empty one Normal.
        Global._gameType = _roomCode.Length > 0 ? Game_Type.Friend : Game_Type.Normal;
        SceneLoader.Load(_scene);
    }

    /// <summary>
    /// SceneLoaded outlives this object, so a handler left attached would still be called after
    /// destruction.
    /// </summary>
    protected override void OnDestroy() => SceneLoader.SceneLoaded -= OnLoaded;

    private void OnLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name != _scene || _loaded)
        {
            return;
        }
        _loaded = true;
        // The match's start would leave at once without a room.
        InGameManager? manager = InGameManager.instance;
        if (manager != null)
        {
            manager.Enabled = false;
        }
        StartRoutine(Co_Show());
    }

    private System.Collections.IEnumerator Co_Show()
    {
        yield return null;
        Lobby? lobby = Lobby.instance;
        if (lobby != null && lobby._ticker != null)
        {
            lobby._ticker.SetActive(_ticker);
        }
        foreach (UI_FriendCode label in FindAll<UI_FriendCode>())
        {
            if (label._tRoomCode != null)
            {
                // With no room joined the label has set itself to an empty text, which the sample
                // code replaces.
                label._tRoomCode.Value = _roomCode;
            }
        }
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null || _popup == PopUpState.Max)
        {
            yield break;
        }
        UIPopUp popup = pm.ShowPopUp(_popup);
        // An empty _record keeps the number the popup worked out itself, 0 when there is no
        // survival property.
        if (popup is Popup_Result result && result._tRecord != null && _record.Length > 0)
        {
            result._tRecord.Value = _record;
        }
        if (popup is Popup_PlayFriend friend && _codePanel)
        {
            friend.Show_CodePopup(true);
            if (friend._inputField != null)
            {
                friend._inputField.Value = _typed;
                FriendCodeDial? dial = friend._inputField.GetComponent<FriendCodeDial>();
                if (_padEntry && dial != null)
                {
                    // As the gamepad leaves it: the field focused and its dial open.
                    UiNavigation.Current?.Focus(friend._inputField.SceneObject);
                    dial.Begin();
                    dial.Set_Cursor(_padCursor);
                }
            }
        }
    }

    private static List<T> FindAll<T>() where T : Component
    {
        var found = new List<T>();
        foreach (SceneObject root in EngineHost.Current.World.Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>(true));
        }
        return found;
    }
}
