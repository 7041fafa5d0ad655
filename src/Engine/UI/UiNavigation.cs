using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Keyboard and gamepad navigation of the UI. The controls it reaches are the live <see cref="ISubmitHandler"/>s
/// that the pointer could reach now: a control covered by a popup's backdrop is out of reach, so the focus
/// stays inside the topmost popup. Arrows, the stick or the d-pad move the focus to the nearest control in
/// that direction, Tab and Shift+Tab walk the controls in reading order (rows from the top, each row from the
/// left), Enter or the south button submit the focused control. The back key is <see cref="Input.BackKeyDown"/>.
/// <para>
/// The highlight shows only while the keyboard or the gamepad is in use: the first press shows it without moving,
/// a pointer press hides it again. When the focused control goes out of reach (a popup opened, or closed), the
/// focus moves to the control focused last among those in reach, or to the first one in reading order.
/// </para>
/// </summary>
public sealed class UiNavigation : IEngineModule
{
    private const int MaxHistory = 32;

    private enum Move { None, Up, Down, Left, Right, Next, Previous }

    private struct Entry
    {
        public SceneObject Obj;
        public ISubmitHandler Handler;
        public RectF Rect;
        public RectF Clip;
        public int ClipSlot;
        public int Index;
        public int End;
        public bool Reachable;
    }

    private struct Blocker
    {
        public RectF Rect;
        public RectF Clip;
        public int Index;
    }

    private readonly EngineHost _host;
    private readonly List<Entry> _entries = new();
    private readonly List<Blocker> _blockers = new();
    private readonly List<int> _order = new();
    private readonly List<(int Index, int End)> _clipRanges = new();
    private readonly List<SceneObject> _history = new();
    private readonly PointerEventData _event = new(-3);
    private readonly bool[] _held = new bool[4];
    private readonly float[] _repeatAt = new float[4];
    private readonly Comparison<int> _byTop;
    private readonly Comparison<int> _byRow;
    private int[] _row = new int[16];
    private int _collectedFrame = -1;
    private int _index;
    private SceneObject? _focus;
    private bool _visible;
    private SceneObject? _advanceFrom;
    private int _advanceFrame = -1;

    public UiNavigation(EngineHost host)
    {
        _host = host;
        _byTop = (a, b) =>
        {
            int c = _entries[b].Rect.YMax.CompareTo(_entries[a].Rect.YMax);
            return c != 0 ? c : _entries[a].Index.CompareTo(_entries[b].Index);
        };
        _byRow = (a, b) =>
        {
            int c = _row[a].CompareTo(_row[b]);
            if (c != 0) { return c; }
            c = _entries[a].Rect.X.CompareTo(_entries[b].Rect.X);
            return c != 0 ? c : _entries[a].Index.CompareTo(_entries[b].Index);
        };
    }

    /// <summary>The navigation of the running host.</summary>
    public static UiNavigation? Current => EngineHost.TryCurrent?.GetModule<UiNavigation>();

    /// <summary>The focused control's object, shown or not.</summary>
    public SceneObject? Focused => Alive(_focus) ? _focus : null;

    /// <summary>True while the highlight shows on a control in reach.</summary>
    public bool FocusVisible
    {
        get
        {
            if (!_visible || Focused is not { } f) { return false; }
            Collect();
            return Find(f) >= 0;
        }
    }

    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>Stick deflection that counts as a direction.</summary>
    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>The highlight's bright ring and its dark edge.</summary>
    public Color HighlightColor { get; set; } = Color.White;

    public Color HighlightEdgeColor { get; set; } = new Color32(0x18, 0x14, 0x25);

    /// <summary>
    /// True when controls in reach take the arrows and the gamepad this frame (a popup is open), so the game
    /// leaves them alone.
    /// </summary>
    public bool TakesDirections
    {
        get
        {
            if (!Enabled) { return false; }
            Collect();
            for (int i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Reachable && _entries[i].Handler.Navigation == NavigationMode.Automatic) { return true; }
            }
            return false;
        }
    }

    /// <summary>Off: the keyboard and the gamepad reach no control (the event system being off also stops it).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The controls in reach, in reading order (Tab order).</summary>
    public IReadOnlyList<SceneObject> Targets()
    {
        Collect();
        var list = new List<SceneObject>(_order.Count);
        foreach (int i in _order) { list.Add(_entries[i].Obj); }
        return list;
    }

    /// <summary>Puts the focus on <paramref name="obj"/> and shows it (null hides the focus).</summary>
    public void Focus(SceneObject? obj)
    {
        if (obj is null)
        {
            HideFocus();
            return;
        }
        SetFocus(obj);
        _visible = true;
    }

    /// <summary>Hides the highlight; the focus stays where it is for the next key.</summary>
    public void HideFocus() => _visible = false;

    /// <summary>The visible focused control's object for drawing, or null.</summary>
    internal SceneObject? VisibleFocus => _visible && Alive(_focus) && Enabled ? _focus : null;

    /// <summary>An input field's edit ended by Enter: the focus goes on to the next control, as in a form.</summary>
    internal void FieldSubmitted(SceneObject field)
    {
        _advanceFrom = field;
        _advanceFrame = Time.FrameCount;
    }

    /// <summary>What is in reach is worked out again after the frame's updates, and after the frame.</summary>
    public void EndOfFrame() => _collectedFrame = -1;

    public void Update(float dt)
    {
        _collectedFrame = -1;
        EventSystem? events = _host.GetModule<EventSystem>();
        if (!Enabled || events is null || !events.Enabled) { return; }
        InputState input = _host.Input;
        ReadPointer(events, input);

        bool editing = events.Selected is { } sel && sel.GetComponent<InputField>() is { IsFocused: true };
        bool captured = FocusCapturesGamepad();
        Move move = ReadMove(input, editing, captured);
        bool enter = input.WasPressed(Key.Enter) && !editing;
        bool south = input.GamepadSouthPressed && !captured;

        if (_advanceFrame == Time.FrameCount && _advanceFrom is not null)
        {
            SceneObject from = _advanceFrom;
            _advanceFrom = null;
            Collect();
            int at = Find(from);
            if (at >= 0)
            {
                SetFocus(from);
                Step(Move.Next, tab: true);
                _visible = true;
            }
            return;
        }

        if (move == Move.None && !enter && !south)
        {
            if (_visible) { KeepInReach(); }
            return;
        }
        Collect();
        bool tab = move is Move.Next or Move.Previous;
        bool fromGamepadOrArrows = move != Move.None && !tab;
        if ((fromGamepadOrArrows || (south && move == Move.None && !enter)) && !HasTarget(tab: false))
        {
            // The arrows and the gamepad are steering the game: the menu focus gets out of the way.
            _visible = false;
            return;
        }

        int current = Alive(_focus) ? Find(_focus!) : -1;
        if (current < 0 || !_visible)
        {
            // The first key shows where the focus is (or lands) without acting.
            if (current < 0 || (!tab && _entries[current].Handler.Navigation != NavigationMode.Automatic))
            {
                int landing = Landing(tab && move == Move.Previous, tab);
                if (landing < 0) { return; }
                SetFocus(_entries[landing].Obj);
            }
            _visible = true;
            ScrollIntoView(_focus!);
            return;
        }

        if (move != Move.None)
        {
            Step(move, tab);
            return;
        }
        ISubmitHandler h = _entries[current].Handler;
        if (enter || h.Navigation == NavigationMode.Automatic)
        {
            Submit(_entries[current]);
        }
        else
        {
            // The south button on a Tab-only control belongs to the game.
            _visible = false;
        }
    }

    // ---- input ---------------------------------------------------------------------------------

    private void ReadPointer(EventSystem events, InputState input)
    {
        IReadOnlyList<Touch> touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Began) { continue; }
            _visible = false;
            Graphic? hit = events.RaycastTop(touches[i].Position);
            SceneObject? control = EventSystem.HandlerObject<ISubmitHandler>(hit?.SceneObject);
            if (control is not null) { SetFocus(control); }
        }
    }

    /// <summary>True when the focused control reads the gamepad itself this frame.</summary>
    private bool FocusCapturesGamepad()
    {
        if (!Alive(_focus)) { return false; }
        IReadOnlyList<Component> comps = _focus!.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IGamepadCapture { CapturesGamepad: true } && comps[i] is Behaviour { IsActiveAndEnabled: true }) { return true; }
        }
        return false;
    }

    private Move ReadMove(InputState input, bool editing, bool gamepadCaptured)
    {
        if (input.WasPressed(Key.Tab))
        {
            return input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? Move.Previous : Move.Next;
        }
        float now = Time.TimeSinceStart;
        float t = StickThreshold;
        Move result = Move.None;
        for (int d = 0; d < 4; d++)
        {
            Key key = d switch { 0 => Key.Up, 1 => Key.Down, 2 => Key.Left, _ => Key.Right };
            // While an input field edits, Left and Right move its caret.
            bool keyLive = !(editing && d >= 2);
            bool stickHeld = d switch
            {
                0 => input.GamepadY >= t,
                1 => input.GamepadY <= -t,
                2 => input.GamepadX <= -t,
                _ => input.GamepadX >= t,
            };
            // A captured stick still counts as held, so a deflection that outlasts the capture does not fire.
            bool stick = stickHeld && !gamepadCaptured;
            bool held = stickHeld || (keyLive && input.IsHeld(key));
            bool pressed = !_held[d] && (stick || (keyLive && input.WasPressed(key)));
            bool fire = false;
            if (pressed)
            {
                fire = true;
                _repeatAt[d] = now + RepeatDelay;
            }
            else if (held && _held[d] && !(stick || (keyLive && input.IsHeld(key))))
            {
                // Held only by the captured stick: it repeats here only after a fresh delay once released to us.
                _repeatAt[d] = now + RepeatDelay;
            }
            else if (held && _held[d] && now >= _repeatAt[d])
            {
                fire = true;
                _repeatAt[d] = now + RepeatInterval;
            }
            _held[d] = held;
            if (fire && result == Move.None)
            {
                result = d switch { 0 => Move.Up, 1 => Move.Down, 2 => Move.Left, _ => Move.Right };
            }
        }
        return result;
    }

    // ---- moving --------------------------------------------------------------------------------

    private void Step(Move move, bool tab)
    {
        int current = Alive(_focus) ? Find(_focus!) : -1;
        if (current < 0) { return; }
        int next = tab ? TabNeighbour(current, move == Move.Previous) : Nearest(current, move);
        if (next < 0) { return; }
        SetFocus(_entries[next].Obj);
        _visible = true;
        ScrollIntoView(_focus!);
    }

    private int TabNeighbour(int current, bool backwards)
    {
        int n = _order.Count;
        if (n < 2) { return -1; }
        int pos = _order.IndexOf(current);
        return _order[((pos + (backwards ? -1 : 1)) % n + n) % n];
    }

    private int Nearest(int current, Move move)
    {
        Vector2 dir = move switch
        {
            Move.Up => new Vector2(0, 1),
            Move.Down => new Vector2(0, -1),
            Move.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        RectF from = _entries[current].Rect;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int k = 0; k < _order.Count; k++)
        {
            int i = _order[k];
            if (i == current || _entries[i].Handler.Navigation != NavigationMode.Automatic) { continue; }
            RectF to = _entries[i].Rect;
            Vector2 v = to.Center - from.Center;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) { continue; }
            // Sideways distance counts only past the overlap of the two rectangles, so the control straight
            // ahead wins over a nearer one off to the side.
            float gap = dir.X != 0
                ? MathF.Max(0, MathF.Max(to.Y - from.YMax, from.Y - to.YMax))
                : MathF.Max(0, MathF.Max(to.X - from.XMax, from.X - to.XMax));
            float perp = MathF.Abs(dir.X != 0 ? v.Y : v.X);
            float score = along + gap * 4f + perp * 0.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where the focus lands in a screen: the control focused last that is in reach, else the first in reading order.</summary>
    private int Landing(bool last, bool tab)
    {
        for (int h = _history.Count - 1; h >= 0; h--)
        {
            int at = Alive(_history[h]) ? Find(_history[h]) : -1;
            if (at >= 0 && Allowed(at, tab)) { return at; }
        }
        int fallback = -1;
        for (int k = 0; k < _order.Count; k++)
        {
            int i = _order[last ? _order.Count - 1 - k : k];
            if (!Allowed(i, tab)) { continue; }
            if (!_entries[i].Handler.IsCancel) { return i; }
            if (fallback < 0) { fallback = i; }
        }
        return fallback;
    }

    private bool Allowed(int i, bool tab) =>
        _entries[i].Handler.Navigation == NavigationMode.Automatic || (tab && _entries[i].Handler.Navigation == NavigationMode.TabOnly);

    private bool HasTarget(bool tab)
    {
        for (int k = 0; k < _order.Count; k++)
        {
            if (Allowed(_order[k], tab)) { return true; }
        }
        return false;
    }

    /// <summary>A shown focus whose control went out of reach moves to one in reach.</summary>
    private void KeepInReach()
    {
        Collect();
        if (Alive(_focus) && Find(_focus!) >= 0) { return; }
        int landing = Landing(false, tab: false);
        if (landing < 0) { return; }
        SetFocus(_entries[landing].Obj);
        ScrollIntoView(_focus!);
    }

    private void SetFocus(SceneObject obj)
    {
        if (ReferenceEquals(obj, _focus)) { return; }
        if (Alive(_focus))
        {
            _history.Remove(_focus!);
            _history.Add(_focus!);
            if (_history.Count > MaxHistory) { _history.RemoveAt(0); }
        }
        _history.RemoveAll(static o => o.IsDestroyed);
        _focus = obj;
        // Moving away from an input field that edits ends its edit.
        EventSystem? events = _host.GetModule<EventSystem>();
        if (events is not null && events.Selected is { } sel && !ReferenceEquals(sel, obj)) { events.SetSelected(null); }
    }

    private void Submit(Entry e)
    {
        _event.Reset();
        _event.Position = e.Rect.Center;
        _event.PressPosition = e.Rect.Center;
        _event.PointerPress = e.Obj;
        try { e.Handler.OnSubmit(_event); }
        catch (Exception ex) { Log.Exception(ex, $"UI submit on '{e.Obj.Name}'"); }
    }

    private static void ScrollIntoView(SceneObject obj)
    {
        if (obj.RectTransform is not { } rt) { return; }
        ScrollRect? scroll = obj.GetComponentInParent<ScrollRect>();
        if (scroll is not null && scroll.IsActiveAndEnabled) { scroll.ScrollIntoView(rt); }
    }

    // ---- what is in reach ----------------------------------------------------------------------

    private int Find(SceneObject obj)
    {
        for (int k = 0; k < _order.Count; k++)
        {
            if (ReferenceEquals(_entries[_order[k]].Obj, obj)) { return _order[k]; }
        }
        return -1;
    }

    /// <summary>
    /// Walks the canvases once per frame (when asked): the controls with their canvas rectangles, and every
    /// touch target that could cover them; a control is in reach when no later-drawn target outside it covers
    /// its visible middle.
    /// </summary>
    private void Collect()
    {
        if (_collectedFrame == Time.FrameCount) { return; }
        _collectedFrame = Time.FrameCount;
        _entries.Clear();
        _blockers.Clear();
        _order.Clear();
        _clipRanges.Clear();
        RenderModule? render = _host.GetModule<RenderModule>();
        if (render is null) { return; }
        _index = 0;
        var root = new RectF(0, 0, RectTransform.CanvasRootSize.X, RectTransform.CanvasRootSize.Y);
        IReadOnlyList<Canvas> canvases = render.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Visit((RectTransform)canvases[i].Transform, Matrix3x2.Identity, root, root, -1, interactable: true);
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            e.Reachable = Reachable(e);
            _entries[i] = e;
            if (e.Reachable) { _order.Add(i); }
        }
        SortReadingOrder();
    }

    private void Visit(RectTransform rt, Matrix3x2 parentToCanvas, RectF parentRect, RectF clip, int clipSlot, bool interactable)
    {
        SceneObject so = rt.SceneObject;
        if (!so.ActiveInHierarchy) { return; }
        Matrix3x2 toCanvas = UiLayout.LocalToParent(rt, parentRect) * parentToCanvas;
        RectF rect = UiLayout.LocalRect(rt, parentRect.Size);
        RectF bounds = UiRenderer.WindowBounds(toCanvas, rect);
        IReadOnlyList<Component> comps = so.Components;
        ISubmitHandler? handler = null;
        bool clips = false;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) { continue; }
            switch (c)
            {
                case CanvasGroup { BlocksRaycasts: false }:
                    return;
                case CanvasGroup { Interactable: false }:
                    interactable = false;
                    break;
                case RectMask:
                    clips = true;
                    break;
            }
            if (handler is null && c is ISubmitHandler h && h.Navigation != NavigationMode.None) { handler = h; }
        }
        int index = _index++;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled)
            {
                _blockers.Add(new Blocker { Rect = bounds, Clip = clip, Index = index });
                break;
            }
        }
        int entry = -1;
        if (handler is not null && interactable)
        {
            entry = _entries.Count;
            _entries.Add(new Entry { Obj = so, Handler = handler, Rect = bounds, Clip = clip, ClipSlot = clipSlot, Index = index });
        }
        int ownSlot = -1;
        if (clips)
        {
            clip = clip.Intersect(bounds);
            ownSlot = _clipRanges.Count;
            _clipRanges.Add((index, -1));
            clipSlot = ownSlot;
        }
        List<Transform> children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && !child.IsDestroyed)
            {
                Visit(child, toCanvas, rect, clip, clipSlot, interactable);
            }
        }
        if (ownSlot >= 0) { _clipRanges[ownSlot] = (index, _index - 1); }
        if (entry >= 0)
        {
            Entry e = _entries[entry];
            e.End = _index - 1;
            _entries[entry] = e;
        }
    }

    private bool Reachable(Entry e)
    {
        RectF shown = e.Rect.Intersect(e.Clip);
        Vector2 probe;
        int last;
        if (shown.Width > 0.5f && shown.Height > 0.5f)
        {
            probe = shown.Center;
            last = e.End;
            if (!HitsWithin(probe, e.Index, e.End)) { return false; }
        }
        else
        {
            // Scrolled out of its list: in reach when the list itself is (the focus scrolls it into view).
            if (e.ClipSlot < 0 || e.Clip.Width <= 0.5f || e.Clip.Height <= 0.5f) { return false; }
            (int first, int end) = _clipRanges[e.ClipSlot];
            probe = e.Clip.Center;
            last = end;
            if (!HitsWithin(probe, first, end)) { return false; }
        }
        for (int i = _blockers.Count - 1; i >= 0; i--)
        {
            Blocker b = _blockers[i];
            if (b.Index <= last) { break; }
            if (b.Rect.Contains(probe) && b.Clip.Contains(probe)) { return false; }
        }
        return true;
    }

    /// <summary>True when some touch target of the control's own subtree lies under the probe.</summary>
    private bool HitsWithin(Vector2 probe, int first, int last)
    {
        for (int i = 0; i < _blockers.Count; i++)
        {
            Blocker b = _blockers[i];
            if (b.Index < first) { continue; }
            if (b.Index > last) { break; }
            if (b.Rect.Contains(probe) && b.Clip.Contains(probe)) { return true; }
        }
        return false;
    }

    private void SortReadingOrder()
    {
        int n = _order.Count;
        if (n < 2) { return; }
        if (_row.Length < _entries.Count) { _row = new int[Math.Max(_entries.Count, _row.Length * 2)]; }
        _order.Sort(_byTop);
        // Controls whose middles lie within half a height of a row's first control share that row.
        int row = 0;
        float rowMid = _entries[_order[0]].Rect.Center.Y;
        float rowHalf = _entries[_order[0]].Rect.Height * 0.5f;
        for (int k = 0; k < n; k++)
        {
            RectF r = _entries[_order[k]].Rect;
            if (MathF.Abs(r.Center.Y - rowMid) > MathF.Max(1f, MathF.Min(rowHalf, r.Height * 0.5f)))
            {
                row++;
                rowMid = r.Center.Y;
                rowHalf = r.Height * 0.5f;
            }
            _row[_order[k]] = row;
        }
        _order.Sort(_byRow);
    }

    private static bool Alive(SceneObject? o) => o is not null && !o.IsDestroyed;
}
