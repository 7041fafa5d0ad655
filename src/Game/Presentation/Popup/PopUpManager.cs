/*
 * Builds popups on demand from the path table, keeps one instance per state and tracks the order
 * of showing for the back key. ShowPopUp creates the popup if needed, pushes it on the stack and
 * shows it. The dictionary owns the instances, while the stack holds only a history: closing a
 * popup by state leaves its entry there, and the same popup may be on it more than once. Whoever
 * reads the stack must therefore check IsOpen, as ClosePopUp and ClosePopupAll do.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Creates every popup once, brings the shown one to the front and closes the top one on the back key.</summary>
public class PopUpManager : Behaviour
{
    public const string TEMPLATE_PATH = "Prefab/PopupManager";
    public const string TABLE_PATH = "Data/PopUpPath";

    public Transform? _width;
    public Transform? _height;
    public Transform? _popups;

    private static PopUpManager? _instance;

    private Dictionary<PopUpState, UIPopUp> _popUpDic = new();
    private Stack<UIPopUp> _popupStack = new();
    private PopupPath? _path;

    public static PopUpManager? instance
    {
        get
        {
            // No manager is created while the application quits, so callers must handle null.
            if (Constant.applicationIsQuitting)
            {
                return null;
            }
            if (_instance == null)
            {
                var template = ResourceManager.instance.Load_Resource(TEMPLATE_PATH, typeof(Template)) as Template
                    ?? throw new InvalidOperationException($"The popup manager template '{TEMPLATE_PATH}' cannot be loaded.");
                _instance = template.Instantiate().GetComponent<PopUpManager>();
            }
            return _instance;
        }
    }

    public PopupPath? path
    {
        get
        {
            if (_path == null)
            {
                _path = ResourceManager.instance.Load_Resource(TABLE_PATH, typeof(PopupPath)) as PopupPath;
            }
            return _path;
        }
    }

    /// <summary>Entries on the back-key stack, for tests and diagnostics.</summary>
    internal int StackCount => _popupStack.Count;

    protected override void OnCreate()
    {
        EngineObject.KeepAcrossScenes(SceneObject);
        _popUpDic = new Dictionary<PopUpState, UIPopUp>();
        _popupStack = new Stack<UIPopUp>();
    }

    public UIPopUp ShowPopUp(PopUpState state)
    {
        if (!_popUpDic.ContainsKey(state))
        {
            CreatePopUp(state);
        }
        UIPopUp popup = _popUpDic[state];
        // Pushed on every show, even if an older entry for this popup remains; ClosePopUp drops
        // entries that turn out to be closed.
        _popupStack.Push(popup);
        popup.ShowUI();
        return popup;
    }

    /// <summary>
    /// Call it only for a state that has no popup yet, as ShowPopUp does: the final Add throws on a
    /// second one.
    /// </summary>
    public void CreatePopUp(PopUpState state)
    {
        PopUpPath row = path!.dicDat[state];
        string templatePath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Prefab/Ui/Popup/{0}{1}", row.path, Constant.EXT_PREFAB);
        var template = ResourceManager.instance.Load_Resource(templatePath, typeof(Template)) as Template
            ?? throw new InvalidOperationException($"The popup template '{templatePath}' cannot be loaded.");
        // The popup is first instantiated under the width or height root its row names, and only
        // then moved to the common parent with its placement kept.
        Transform root = (row._parent == PopupPath.Parent.Width ? _width : _height)!;
        SceneObject created = template.Instantiate(root);
        UIPopUp? popup = created.GetComponent<UIPopUp>();
        if (popup == null)
        {
            // The instance is already in the scene, so it is removed before the throw; otherwise
            // each failed attempt would leave one behind.
            EngineObject.Destroy(created);
            throw new InvalidOperationException($"The popup template '{templatePath}' has no popup component.");
        }
        PopupPlacement.MoveKeepingPlacement(popup.Transform, _popups!);
        _popUpDic.Add(state, popup);
    }

    /// <summary>
    /// Leaves the stack alone; the stale entry is discarded by a later back key or ClosePopupAll.
    /// </summary>
    public void ClosePopUp(PopUpState state)
    {
        if (_popUpDic.TryGetValue(state, out UIPopUp? popup) && popup.IsOpen)
        {
            popup.HideUI();
        }
    }

    /// <summary>The back-key close of the top open popup; true when an open popup took the key.</summary>
    public bool ClosePopUp()
    {
        int n = _popupStack.Count;
        if (n == 0)
        {
            return false;
        }
        int popped = 0;
        // Drops closed popups from the top until an open one appears. With A open below a closed
        // B, B is popped and A takes the key.
        while (!_popupStack.Peek().IsOpen)
        {
            _popupStack.Pop();
            popped++;
            // Once all n entries are popped the stack is empty, and another Peek would throw.
            if (popped == n)
            {
                return false;
            }
        }
        UIPopUp top = _popupStack.Peek();
        Sound_Manager? sound = Sound_Manager.instance;
        if (sound != null)
        {
            sound.Play_Sound("2_No", 1f);
        }
        if (!top._closeByBackKey)
        {
            // The popup refuses the back key but still consumes it: the sound has played, and true
            // keeps the caller from treating the key as unused.
            return true;
        }
        top.HideUI();
        // The entry goes only if the popup is closed by now. One that still reports open stays on
        // the stack. The count is checked again because HideUI can run code that changes the
        // stack.
        if (!top.IsOpen && _popupStack.Count > 0)
        {
            _popupStack.Pop();
        }
        return true;
    }

    public void ClosePopupAll()
    {
        int n = _popupStack.Count;
        // Pops at most the number of entries present at the start, so popups shown by a closing
        // one cannot prolong the loop; the second test covers a stack that shrinks meanwhile.
        for (int i = 0; i < n && _popupStack.Count > 0; i++)
        {
            UIPopUp popup = _popupStack.Pop();
            if (popup.IsOpen)
            {
                popup.Force_Close();
            }
        }
    }

    public bool IsShowPopUp()
    {
        foreach (UIPopUp popup in _popUpDic.Values)
        {
            if (popup.IsOpen)
            {
                return true;
            }
        }
        return false;
    }

    public bool Is_Popup(PopUpState state) => _popUpDic.TryGetValue(state, out UIPopUp? popup) && popup.IsOpen;

    /// <summary>
    /// Returns the popup even when it is closed, and null if it was never created; Is_Popup tells
    /// whether it is open.
    /// </summary>
    public UIPopUp? GetPopup(PopUpState state) => _popUpDic.TryGetValue(state, out UIPopUp? popup) ? popup : null;

    /// <summary>
    /// Resets every created popup and hides the open ones. The instances stay in the dictionary, so
    /// a later ShowPopUp reuses them.
    /// </summary>
    public void Release_Resource()
    {
        foreach (UIPopUp popup in _popUpDic.Values)
        {
            popup.Reset();
            if (popup.IsOpen)
            {
                popup.HideUI();
            }
        }
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => _instance = null;
}
