using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The friend match: create a private room under a fresh code, or type a friend's code.</summary>
public class Popup_PlayFriend : UIPopUp
{
    public SceneObject? _oJoinPopup;
    public InputField? _inputField;
    public string[] Alphabet;

    public Popup_PlayFriend()
    {
        Alphabet = new string[26];
        for (int i = 0; i < Alphabet.Length; i++)
        {
            Alphabet[i] = ((char)('A' + i)).ToString();
        }
    }

    public override void ShowUI()
    {
        base.ShowUI();
        _oJoinPopup!.SetActive(false);
    }

    public void Show_CodePopup(bool b) => _oJoinPopup!.SetActive(b);

    /// <summary>No check that the code is free: a clash joins the other creator's room.</summary>
    public void OnClick_CreateRoom()
    {
        Global._gameType = Game_Type.Friend;
        Start_Game(New_Code());
    }

    /// <summary>Any non-empty text is a room name.</summary>
    public void OnClick_InputCode()
    {
        string code = _inputField!.Value;
        if (string.IsNullOrEmpty(code))
        {
            return;
        }
        Global._gameType = Game_Type.Friend;
        Start_Game(code);
    }

    /// <summary>
    /// Invariant upper-casing: a culture's own mapping (a dotted capital I, for one) would name a
    /// room that friends on other devices never find.
    /// </summary>
    public void EndEdit() => _inputField!.Value = _inputField.Value.ToUpperInvariant();

    /// <summary>One capital letter and a number from 1000 to 9999.</summary>
    public string New_Code()
    {
        string letter = Alphabet[MatchRandom.Range(0, Alphabet.Length)];
        int number = MatchRandom.Range(1000, 10000);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", letter, number);
    }

    private static void Start_Game(string code)
    {
        Lobby? lobby = Lobby.instance;
        if (lobby != null)
        {
            lobby.Start_Game(code);
        }
    }
}
