using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Sends each frame's touches to the topmost touch target under each finger (canvas order, then drawing
/// order). Handlers are looked up on the hit object and then its parents; enter and exit go to every
/// object between the old and the new target. Up goes to the object that took the down; a drag starts
/// past <see cref="DragThreshold"/> and goes to the nearest drag handler at or above the pressed target.
/// </summary>
public sealed class EventSystem : IEngineModule
{
    private readonly EngineHost _host;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<int> _overUi = new();
    private readonly List<Graphic> _hits = new();
    private readonly List<int> _ended = new();
    private readonly PointerEventData _wheel = new(-1);
    private readonly PointerEventData _selectionEvent = new(-2);
    private SceneObject? _selected;
    private int _overUiFrame = -1;

    public EventSystem(EngineHost host) => _host = host;

    /// <summary>The event system of the running host.</summary>
    public static EventSystem? Current => EngineHost.TryCurrent?.GetModule<EventSystem>();

    /// <summary>Canvas units a finger must move from its press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Switch off to ignore all touches (the world still gets them through Input).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The selected object (a focused input field), or null.</summary>
    public SceneObject? Selected => Alive(_selected) ? _selected : null;

    /// <summary>
    /// True when the finger is held over a touch target (finger 0 also while the mouse merely hovers).
    /// Worked out from this frame's input when asked, so per-frame callbacks that run before the UI
    /// dispatch still get the current answer.
    /// </summary>
    public bool IsPointerOverUi(int fingerId = 0)
    {
        if (_overUiFrame == Time.FrameCount) { return _overUi.Contains(fingerId); }
        IReadOnlyList<Touch> touches = _host.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            if (t.FingerId == fingerId)
            {
                return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && RaycastTop(t.Position) is not null;
            }
        }
        return fingerId == 0 && RaycastTop(_host.Input.PointerPosition) is not null;
    }

    /// <summary>The live data of a held finger, or null.</summary>
    public PointerEventData? GetPointer(int fingerId) => _pointers.GetValueOrDefault(fingerId);

    /// <summary>The topmost touch target at a canvas point, or null.</summary>
    public Graphic? RaycastTop(Vector2 canvasPoint)
    {
        RenderModule? render = _host.GetModule<RenderModule>();
        if (render is null) { return null; }
        UiRaycaster.Raycast(render.SortedCanvases(), canvasPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Moves the selection; the old object is told first.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (ReferenceEquals(obj, _selected)) { return; }
        SceneObject? old = _selected;
        _selected = obj;
        if (Alive(old)) { Execute<IDeselectHandler>(old!, _selectionEvent, static (h, e) => h.OnDeselect(e)); }
        if (Alive(obj)) { Execute<ISelectHandler>(obj!, _selectionEvent, static (h, e) => h.OnSelect(e)); }
    }

    public void Update(float dt)
    {
        RenderModule? render = _host.GetModule<RenderModule>();
        _overUi.Clear();
        _overUiFrame = Time.FrameCount;
        if (!Enabled || render is null) { return; }
        render.UpdateLayout();
        IReadOnlyList<Canvas> canvases = render.SortedCanvases();
        IReadOnlyList<Touch> touches = _host.Input.Touches;
        bool mouseHeld = false;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            SceneObject? hit = Hit(canvases, t.Position);
            if (hit is not null && t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) { _overUi.Add(t.FingerId); }
            if (t.FingerId == 0) { mouseHeld = true; }
            Process(t, hit);
        }
        foreach (int id in _ended) { _pointers.Remove(id); }
        _ended.Clear();
        if (!mouseHeld && Hit(canvases, _host.Input.PointerPosition) is not null) { _overUi.Add(0); }
        _overUiFrame = Time.FrameCount;
        if (_host.Input.Wheel != 0f)
        {
            SceneObject? over = Hit(canvases, _host.Input.PointerPosition);
            if (over is not null)
            {
                _wheel.Reset();
                _wheel.Position = _host.Input.PointerPosition;
                _wheel.ScrollDelta = new Vector2(0, _host.Input.Wheel);
                _wheel.PointerEnter = over;
                ExecuteHierarchy<IScrollHandler>(over, _wheel, static (h, e) => h.OnScroll(e));
            }
        }
    }

    private SceneObject? Hit(IReadOnlyList<Canvas> canvases, Vector2 point)
    {
        UiRaycaster.Raycast(canvases, point, _hits);
        return _hits.Count > 0 ? _hits[0].SceneObject : null;
    }

    private void Process(Touch t, SceneObject? hit)
    {
        if (!_pointers.TryGetValue(t.FingerId, out PointerEventData? data))
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { return; }
            data = new PointerEventData(t.FingerId);
            _pointers[t.FingerId] = data;
            // A finger first seen mid-move (the system was off) counts as a new press.
            t = t with { Phase = TouchPhase.Began };
        }
        data.Reset();
        data.Delta = t.DeltaPosition;
        data.Position = t.Position;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                Press(data, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                EnterExit(data, hit);
                Drag(data);
                break;
            default:
                Release(data, hit, t.Phase == TouchPhase.Canceled);
                _ended.Add(t.FingerId);
                break;
        }
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.PressPosition = data.Position;
        data.PressTime = Time.TimeSinceStart;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.PointerPress = null;
        data.PointerDrag = null;
        EnterExit(data, hit);
        if (Alive(_selected) && (hit is null || !hit.Transform.IsChildOf(_selected!.Transform)))
        {
            SetSelected(null);
        }
        data.RawPointerPress = hit;
        if (hit is null) { return; }
        SceneObject? pressed = ExecuteHierarchy<IPointerDownHandler>(hit, data, static (h, e) => h.OnPointerDown(e))
            ?? HandlerObject<IPointerClickHandler>(hit);
        data.PointerPress = pressed;
        data.PointerDrag = HandlerObject<IDragHandler>(hit);
    }

    private void Drag(PointerEventData data)
    {
        if (!Alive(data.PointerDrag)) { return; }
        SceneObject target = data.PointerDrag!;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            if (!ReferenceEquals(data.PointerPress, target)) { data.EligibleForClick = false; }
            Execute<IBeginDragHandler>(target, data, static (h, e) => h.OnBeginDrag(e));
        }
        if (data.Dragging && data.Delta != Vector2.Zero && Alive(data.PointerDrag))
        {
            Execute<IDragHandler>(data.PointerDrag!, data, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(PointerEventData data, SceneObject? hit, bool canceled)
    {
        if (Alive(data.PointerPress))
        {
            SceneObject pressed = data.PointerPress!;
            ExecuteHierarchy<IPointerUpHandler>(pressed, data, static (h, e) => h.OnPointerUp(e));
            if (!canceled && data.EligibleForClick && hit is not null && ReferenceEquals(HandlerObject<IPointerClickHandler>(hit), pressed))
            {
                Execute<IPointerClickHandler>(pressed, data, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (data.Dragging && Alive(data.PointerDrag))
        {
            Execute<IEndDragHandler>(data.PointerDrag!, data, static (h, e) => h.OnEndDrag(e));
        }
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        EnterExit(data, null);
    }

    private static void EnterExit(PointerEventData data, SceneObject? target)
    {
        SceneObject? old = Alive(data.PointerEnter) ? data.PointerEnter : null;
        if (ReferenceEquals(old, target)) { return; }
        Transform? common = null;
        if (old is not null && target is not null)
        {
            for (Transform? t = target.Transform; t is not null && common is null; t = t.Parent)
            {
                if (old.Transform.IsChildOf(t)) { common = t; }
            }
        }
        for (Transform? t = old?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.SceneObject, data, static (h, e) => h.OnPointerExit(e));
        }
        data.PointerEnter = target;
        for (Transform? t = target?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.SceneObject, data, static (h, e) => h.OnPointerEnter(e));
        }
    }

    // ---- handler lookup --------------------------------------------------------------------

    private static bool Alive(SceneObject? o) => o is not null && !o.IsDestroyed;

    private static bool Accepts<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls every live handler of <typeparamref name="T"/> on <paramref name="obj"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        bool any = false;
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!Accepts<T>(c)) { continue; }
            any = true;
            try { call((c as T)!, data); }
            catch (Exception e) { Log.Exception(e, $"UI event {typeof(T).Name} on '{obj.Name}'"); }
        }
        return any;
    }

    /// <summary>The nearest object at or above <paramref name="obj"/> with a live handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? HandlerObject<T>(SceneObject? obj) where T : class
    {
        for (Transform? t = obj?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (Accepts<T>(comps[i])) { return t.SceneObject; }
            }
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="obj"/>; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        SceneObject? target = HandlerObject<T>(obj);
        if (target is not null) { Execute(target, data, call); }
        return target;
    }

    // ---- passing drags on (buttons inside scroll views) ------------------------------------

    /// <summary>Hands a begin-drag to the nearest handler above <paramref name="from"/>'s object (not the object itself).</summary>
    public static bool PassBeginDragToParent(Component from, PointerEventData data) =>
        PassToParent<IBeginDragHandler>(from, data, static (h, e) => h.OnBeginDrag(e));

    public static bool PassDragToParent(Component from, PointerEventData data) =>
        PassToParent<IDragHandler>(from, data, static (h, e) => h.OnDrag(e));

    public static bool PassEndDragToParent(Component from, PointerEventData data) =>
        PassToParent<IEndDragHandler>(from, data, static (h, e) => h.OnEndDrag(e));

    public static bool PassScrollToParent(Component from, PointerEventData data) =>
        PassToParent<IScrollHandler>(from, data, static (h, e) => h.OnScroll(e));

    private static bool PassToParent<T>(Component from, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        Transform? parent = from.Transform.Parent;
        if (parent is null) { return false; }
        SceneObject? target = HandlerObject<T>(parent.SceneObject);
        return target is not null && Execute(target, data, call);
    }
}
