using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The skin collection: all 70 skins in a scrolling grid with their lock and equipped marks, the
/// experience gauge, and the get-skin button that trades a full gauge and a watched rewarded ad for a
/// random skin not yet owned.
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
    public SceneObject? _expOn;
    public Color32[] _gaugeColor = Array.Empty<Color32>();
    public List<SkinElement> _listElements = new();
    public int _exp;
    public bool _ableToGet;

    /// <summary>Completed refreshes, for tests and diagnostics.</summary>
    internal int RefreshCount { get; private set; }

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
            return;
        }
        List<Skin_Type> candidates = Get_Candidates();
        if (candidates.Count == 0)
        {
            return;
        }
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
