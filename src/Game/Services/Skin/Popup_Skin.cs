using System.Collections;
using System.Globalization;
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The skin collection: all 70 skins in a scrolling grid with their lock and equipped marks, the
/// experience gauge, and the get-skin button that trades a full gauge and a watched rewarded ad for a
/// random skin not yet owned. The gauge also shows the experience in numbers ("37 / 100"); pressing the
/// button with too little experience (or nothing left to win) answers with the lock sound and a shake.
/// </summary>
public class Popup_Skin : UIPopUp
{
    public const string TEXT_ASK = "Would you like to get a skin after watching an ad?";
    public const string TEXT_FAILED = "Failed to Load AD";

    public ContentSize? _contentSize;
    public SkinElement? _element;

    /// <summary>The template <see cref="_element"/> was made from; the other cells are made from it too.</summary>
    public Template? _elementTemplate;
    public Image? _gauge;

    /// <summary>The experience in numbers over the gauge, and its drop shadow.</summary>
    public Text? _tExp;
    public Text? _tExpShadow;

    /// <summary>The get-skin button, shaken when it cannot give a skin.</summary>
    public RectTransform? _getButton;
    public SceneObject? _expOn;
    public Color32[] _gaugeColor = Array.Empty<Color32>();
    public List<SkinElement> _listElements = new();
    public int _exp;
    public bool _ableToGet;

    /// <summary>Completed refreshes, for tests and diagnostics.</summary>
    internal int RefreshCount { get; private set; }

    private const float ShakeSeconds = 0.36f;
    private const float ShakeAmplitude = 14f;
    private const float ShakeHertz = 11f;

    private Routine? _shake;
    private bool _shaking;
    private Vector2 _getButtonRest;

    /// <summary>True while the refusal shake runs.</summary>
    internal bool IsShaking => _shaking;

    /// <summary>What one opening's read delivers to its refresh routine.</summary>
    private sealed class SkinRead
    {
        public Dictionary<Skin_Type, bool>? Skins;
        public int Equip = (int)Skin_Type.Max;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Init();
        _listElements = new List<SkinElement> { _element! };
        for (int i = 0; i < (int)Skin_Type.Max; i++)
        {
            if (_listElements.Count < i + 1)
            {
                SceneObject copy = _elementTemplate!.Instantiate(_contentSize!.Transform);
                _listElements.Add(copy.GetComponent<SkinElement>()!);
            }
            _listElements[i].SetDefault((Skin_Type)i, EquipSkin);
        }
        _contentSize!.Update_ContentSize();
    }

    public void Init()
    {
        _exp = 0;
        _ableToGet = false;
        _gauge!.FillAmount = 0f;
        _expOn!.SetActive(false);
        Show_Exp();
    }

    private void Show_Exp()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", _exp, ClientData.Get().skinExp);
        if (_tExp != null) { _tExp.Value = text; }
        if (_tExpShadow != null) { _tExpShadow.Value = text; }
    }

    public override void ShowUI()
    {
        var read = new SkinRead();
        base.ShowUI();
        StartRoutine(Co_Refresh(read));
        BackendManager? backend = BackendManager.instance;
        if (backend != null)
        {
            backend.GetSkin((skins, equip, exp) =>
            {
                read.Skins = skins;
                read.Equip = equip;
                _exp = exp;
            });
        }
    }

    private IEnumerator Co_Refresh(SkinRead read)
    {
        yield return new WaitUntil(() => read.Skins != null);
        foreach (KeyValuePair<Skin_Type, bool> entry in read.Skins!)
        {
            _listElements[(int)entry.Key].SetPossess(entry.Value).SetEquip((int)entry.Key == read.Equip);
        }
        int threshold = ClientData.Get().skinExp;
        _ableToGet = _exp >= threshold;
        _gauge!.FillAmount = Math.Min((float)_exp / threshold, 1f);
        _gauge.Color = _gaugeColor[_ableToGet ? 1 : 0];
        _expOn!.SetActive(_ableToGet);
        Show_Exp();
        RefreshCount++;
    }

    public void EquipSkin(Skin_Type type)
    {
        foreach (SkinElement cell in _listElements)
        {
            cell.SetEquip(cell._type == type);
        }
        BackendManager? backend = BackendManager.instance;
        if (backend != null)
        {
            backend.EquipSkin(type);
        }
    }

    public void OnClick_GetSkin()
    {
        if (!_ableToGet)
        {
            Refuse();
            return;
        }
        List<Skin_Type> candidates = Get_Candidates();
        if (candidates.Count == 0)
        {
            Refuse();
            return;
        }
        UiButton.Play_Sound(Sound_UI.Click);
        // Drawn now, before the player answers.
        Skin_Type chosen = candidates[MatchRandom.Range(0, candidates.Count)];
        PopUpManager? pm = PopUpManager.instance;
        if (pm == null)
        {
            return;
        }
        var question = (Popup_YesNo)pm.ShowPopUp(PopUpState.Popup_YesNo);
        question.Set(() =>
        {
            AdManager? ads = AdManager.instance;
            if (ads != null)
            {
                ads.UserChoseToWatchAd(watched => On_AdResult(watched, chosen));
            }
        });
        question.Set_Text(TEXT_ASK);
    }

    /// <summary>No skin can be had now: the lock sound and a short shake of the button, nothing else.</summary>
    private void Refuse()
    {
        Sound_Manager? sound = Sound_Manager.instance;
        if (sound != null)
        {
            sound.Play_Sound("SkinLock", 1f);
        }
        if (_getButton == null)
        {
            return;
        }
        if (_shaking)
        {
            StopRoutine(_shake);
        }
        else
        {
            _getButtonRest = _getButton.AnchoredPosition;
        }
        _shaking = true;
        _shake = StartRoutine(Co_Shake());
    }

    private IEnumerator Co_Shake()
    {
        for (float t = 0f; t < ShakeSeconds; t += Time.DeltaTime)
        {
            float x = ShakeAmplitude * MathF.Sin(t * ShakeHertz * 2f * MathF.PI) * (1f - t / ShakeSeconds);
            _getButton!.AnchoredPosition = _getButtonRest + new Vector2(x, 0f);
            yield return null;
        }
        _getButton!.AnchoredPosition = _getButtonRest;
        _shaking = false;
    }

    /// <summary>Closing the popup mid-shake ends the shake (its routine stops): the button goes back where it belongs.</summary>
    protected override void OnDisable()
    {
        if (_shaking)
        {
            StopRoutine(_shake);
            _shaking = false;
            if (_getButton != null) { _getButton.AnchoredPosition = _getButtonRest; }
        }
    }

    public List<Skin_Type> Get_Candidates()
    {
        var candidates = new List<Skin_Type>();
        foreach (SkinElement cell in _listElements)
        {
            if (cell._oLock!.ActiveSelf)
            {
                candidates.Add(cell._type);
            }
        }
        return candidates;
    }

    private void On_AdResult(bool watched, Skin_Type chosen)
    {
        PopUpManager? pm = PopUpManager.instance;
        if (!watched)
        {
            if (pm != null)
            {
                ((Popup_Common)pm.ShowPopUp(PopUpState.Popup_Common)).Set_Text(TEXT_FAILED);
            }
            return;
        }
        if (pm != null)
        {
            ((Popup_GetSkin)pm.ShowPopUp(PopUpState.Popup_GetSkin)).SetUI(chosen);
        }
        _listElements[(int)chosen].SetPossess(true);
        BackendManager? backend = BackendManager.instance;
        if (backend != null)
        {
            backend.AddSkin(chosen);
        }
        Init();
        BackendManager.Send_Event("Get_Skin", "Type", (int)chosen + 1);
    }
}
