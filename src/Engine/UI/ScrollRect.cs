/*
 * Moves a content rectangle by writing its anchored position, from input handlers and from a
 * per-frame step. Drag, wheel and scroll-to-target code computes a wanted position, asks
 * CalculateOffset how far that breaks the ends, and writes through SetContentPosition, which holds
 * locked axes still. OnLateUpdate glides or springs the content while no drag is on, and during a
 * drag it measures the speed that the glide starts from. The shared state is the velocity, the
 * drag flag and the previous position, so code that jumps the content also resets the previous
 * position to keep the jump out of the measured speed. Ends are compared in the viewport's local
 * space, with y pointing up.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// A scroll view: moves its content rectangle inside a viewport (usually with a mask) by drags and the wheel,
/// with inertia and clamped or elastic ends. Switching it off (<see cref="Behaviour.Enabled"/>) stops all scrolling.
/// Buttons inside pass their drags on to it (<see cref="EventSystem.PassDragToParent"/>) or call its handlers directly.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private bool _horizontal;
    private bool _vertical = true;
    private ScrollMovementType _movementType = ScrollMovementType.Elastic;
    private float _elasticity = 0.1f;
    private bool _inertia = true;
    private float _decelerationRate = 0.135f;
    private float _scrollSensitivity = 60f;

    /// <summary>
    /// Measured in OnLateUpdate while a drag runs with inertia, then used up by the glide or the
    /// spring. A value set from outside while inertia is off is zeroed in the next motion step,
    /// unless an elastic spring is at work on that axis.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// The drag's fixed reference: the press point in viewport space and, in the next field, the
    /// content's position when the drag began. OnDrag works from this pair and not from per-frame
    /// deltas, so rounding and end corrections don't add up.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// The content's position at the end of the last OnLateUpdate, or after a programmatic jump.
    /// The drag speed is the distance from here divided by the frame time.
    /// </summary>
    private Vector2 _prevPosition;

    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => _viewport ?? SceneObject.RectTransform; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }

    public bool Vertical { get => _vertical; set => _vertical = value; }

    public ScrollMovementType MovementType { get => _movementType; set => _movementType = value; }

    /// <summary>Seconds an elastic end takes to spring back, roughly.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = value; }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>Canvas units per second the content glides at.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Ends the glide only. Content that lies past an elastic end still springs back, because
    /// OnLateUpdate also acts on a non-zero offset.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds ----------------------------------------------------------------------------

    /// <summary>The viewport's rectangle in its own local space.</summary>
    public RectF ViewBounds => Viewport is { } v ? v.Rect : default;

    /// <summary>The content's rectangle in the viewport's local space; content smaller than the view counts as view-sized, around its pivot.</summary>
    public RectF ContentBounds
    {
        get
        {
            if (_content is null || Viewport is not { } view) { return default; }
            (Matrix3x2 cm, RectF cr) = UiLayout.Resolve(_content);
            (Matrix3x2 vm, _) = UiLayout.Resolve(view);
            Matrix3x2.Invert(vm, out Matrix3x2 inv);
            Matrix3x2 toView = cm * inv;
            // Two opposite corners go into viewport space; Min and Max then put them in order,
            // since a mirrored axis would swap them.
            Vector2 a = Vector2.Transform(cr.Min, toView), b = Vector2.Transform(new Vector2(cr.XMax, cr.YMax), toView);
            Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
            Vector2 size = max - min;
            RectF viewRect = ViewBounds;
            Vector2 pivot = _content.Pivot;
            // Growing small content to the view's size lets the end checks and the normalised
            // position treat it like large content. The pivot shares out the extra: with a view
            // 400 wide, content 300 wide and pivot 0.5, the left edge moves out by 50 and so does
            // the right; with pivot 0 the whole 100 goes to the right.
            if (size.X < viewRect.Width)
            {
                min.X -= (viewRect.Width - size.X) * pivot.X;
                size.X = viewRect.Width;
            }
            if (size.Y < viewRect.Height)
            {
                min.Y -= (viewRect.Height - size.Y) * pivot.Y;
                size.Y = viewRect.Height;
            }
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to respect the ends.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        // A zero result means the ends hold, so returning zero here is what switches them off for
        // an unrestricted view.
        if (_movementType == ScrollMovementType.Unrestricted || _content is null) { return Vector2.Zero; }
        RectF c = ContentBounds, v = ViewBounds;
        Vector2 offset = Vector2.Zero;
        if (_horizontal)
        {
            float min = c.X + delta.X, max = c.XMax + delta.X;
            if (min > v.X + 0.001f) { offset.X = v.X - min; }
            else if (max < v.XMax - 0.001f) { offset.X = v.XMax - max; }
        }
        // ContentBounds is at least as large as the view, so a gap can open at one end of an axis
        // but not at both. With a view from 0 to 400 and content from -600 to 400, a delta of -50
        // puts the top at 350 and the offset becomes 50. The 0.001 tolerance stops rounding errors
        // from starting a spring.
        if (_vertical)
        {
            float min = c.Y + delta.Y, max = c.YMax + delta.Y;
            if (max < v.YMax - 0.001f) { offset.Y = v.YMax - max; }
            else if (min > v.Y + 0.001f) { offset.Y = v.Y - min; }
        }
        return offset;
    }

    /// <summary>0 = bottom end shows, 1 = top end shows.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 = left end shows, 1 = right end shows.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>
    /// The hidden length below or left of the view, divided by the total hidden length. Content
    /// from -600 to 400 in a view from 0 to 400 gives 600 / 600 = 1, the top end.
    /// </summary>
    private float Normalized(int axis)
    {
        RectF c = ContentBounds, v = ViewBounds;
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        // With nothing to scroll the division would be by about zero, so the answer is just 1 when
        // the content starts below or left of the view's edge, else 0.
        if (cSize <= vSize + 0.001f) { return vMin > cMin + 0.001f ? 1f : 0f; }
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverse of Normalized. With 600 hidden, a view starting at 0 and value 0.25, the content's
    /// lower edge goes to -150. The value isn't clamped, the axis switches aren't consulted and the
    /// velocity is kept, so a running glide goes on from the new place.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (_content is null) { return; }
        RectF c = ContentBounds, v = ViewBounds;
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        float hidden = cSize - vSize;
        float delta = vMin - value * hidden - cMin;
        Vector2 p = _content.AnchoredPosition;
        if (axis == 0) { p.X += delta; } else { p.Y += delta; }
        _content.AnchoredPosition = p;
        // Without this, a jump during a drag would be measured as finger speed.
        _prevPosition = p;
    }

    /// <summary>
    /// Moves the content the least distance that shows <paramref name="target"/> (a rectangle inside it) whole,
    /// with <paramref name="margin"/> canvas units to spare where the content allows; the ends still hold.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float margin = 12f)
    {
        if (_content is null || Viewport is not { } view || !target.IsChildOf(_content)) { return; }
        (Matrix3x2 vm, RectF vr) = UiLayout.Resolve(view);
        // A viewport scaled to zero has no inverse, so no distance can be worked out and the
        // content stays put.
        if (!Matrix3x2.Invert(vm, out Matrix3x2 inv)) { return; }
        (Matrix3x2 tm, RectF tr) = UiLayout.Resolve(target);
        Matrix3x2 toView = tm * inv;
        Vector2 a = Vector2.Transform(tr.Min, toView), b = Vector2.Transform(new Vector2(tr.XMax, tr.YMax), toView);
        Vector2 min = Vector2.Min(a, b) - new Vector2(margin), max = Vector2.Max(a, b) + new Vector2(margin);
        Vector2 delta = Vector2.Zero;
        if (_vertical)
        {
            // The top is tested first, and the left edge below, so a target larger than the view
            // shows its top or left part. A target top at 460 with margin 12 in a view ending at
            // 400 gives a delta of -72.
            if (max.Y > vr.YMax) { delta.Y = vr.YMax - max.Y; }
            else if (min.Y < vr.Y) { delta.Y = vr.Y - min.Y; }
        }
        if (_horizontal)
        {
            if (min.X < vr.X) { delta.X = vr.X - min.X; }
            else if (max.X > vr.XMax) { delta.X = vr.XMax - max.X; }
        }
        if (delta == Vector2.Zero) { return; }
        // The content moves in its parent's space, which is the viewport's in every usual set-up.
        Vector2 pos = _content.AnchoredPosition + delta;
        if (_movementType != ScrollMovementType.Unrestricted)
        {
            pos += CalculateOffset(pos - _content.AnchoredPosition);
        }
        // A glide left running would carry the target out of view again.
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
        _prevPosition = _content.AnchoredPosition;
    }

    // ---- input -----------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null || Viewport is not { } view) { return; }
        // From the press, so the content stays under the finger once the threshold is passed.
        _pointerStartLocal = UiLayout.CanvasToLocal(view, eventData.PressPosition);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || _content is null || Viewport is not { } view) { return; }
        Vector2 local = UiLayout.CanvasToLocal(view, eventData.Position);
        Vector2 pos = _contentStartPosition + (local - _pointerStartLocal);
        // The offset is what the wanted position needs to get back to the end. Adding it stops the
        // content exactly there, which is the final result for a clamped view; an elastic one then
        // gives back part of the overshoot.
        Vector2 offset = CalculateOffset(Masked(pos - _content.AnchoredPosition));
        pos += offset;
        if (_movementType == ScrollMovementType.Elastic)
        {
            RectF v = ViewBounds;
            if (offset.X != 0) { pos.X -= RubberDelta(offset.X, v.Width); }
            if (offset.Y != 0) { pos.Y -= RubberDelta(offset.Y, v.Height); }
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// The velocity stays, so OnLateUpdate glides on from the last measured speed.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null) { return; }
        // Turning the wheel towards the user shows what lies below (or, in a horizontal list, to the right).
        Vector2 wheel = eventData.ScrollDelta;
        Vector2 delta = new(wheel.X, -wheel.Y);
        if (!_vertical && _horizontal && MathF.Abs(wheel.Y) > MathF.Abs(wheel.X))
        {
            delta = new Vector2(wheel.Y, 0);
        }
        Vector2 pos = _content.AnchoredPosition + Masked(delta * _scrollSensitivity);
        // An elastic view may be wheeled past its end here; OnLateUpdate then springs it back.
        if (_movementType == ScrollMovementType.Clamped)
        {
            pos += CalculateOffset(pos - _content.AnchoredPosition);
        }
        SetContentPosition(pos);
        eventData.Use();
    }

    // ---- motion ----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        _velocity = Vector2.Zero;
        if (_content is not null) { _prevPosition = _content.AnchoredPosition; }
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (_content is null) { return; }
        float dt = Time.DeltaTime;
        // The frame time is a divisor below, in the speed measurement and in SmoothDamp, so a
        // paused frame must stop here.
        if (dt <= 0f) { return; }
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 pos = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? _horizontal : _vertical)) { Set(ref _velocity, axis, 0); continue; }
                float p = Get(pos, axis), v = Get(_velocity, axis), o = Get(offset, axis);
                // The spring takes over from the glide while the content is past an end, and works
                // even with inertia off. It inherits the glide's velocity, so a fast glide runs on
                // a little before turning back.
                if (_movementType == ScrollMovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, _elasticity, dt);
                    if (MathF.Abs(v) < 1) { v = 0; }
                }
                else if (_inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 is about 367 after half a second and 135 after one. Below 1 unit per
                    // second it snaps to zero, as the decay alone would not get there.
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1) { v = 0; }
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                Set(ref pos, axis, p);
                Set(ref _velocity, axis, v);
            }
            if (_movementType == ScrollMovementType.Clamped)
            {
                Vector2 back = CalculateOffset(pos - _content.AnchoredPosition);
                // Hitting an end kills the speed on that axis only, so the other axis can glide
                // on.
                if (back.X != 0) { _velocity.X = 0; }
                if (back.Y != 0) { _velocity.Y = 0; }
                pos += back;
            }
            SetContentPosition(pos);
        }
        if (_dragging && _inertia)
        {
            // Blending evens out jittery pointer input: at 60 frames per second the speed moves a
            // sixth of the way to the new reading. A finger held still reads zero, so the speed
            // fades before release and no glide follows.
            Vector2 newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = _content.AnchoredPosition;
    }

    private Vector2 Masked(Vector2 d) => new(_horizontal ? d.X : 0, _vertical ? d.Y : 0);

    private void SetContentPosition(Vector2 pos)
    {
        if (_content is null) { return; }
        Vector2 cur = _content.AnchoredPosition;
        if (!_horizontal) { pos.X = cur.X; }
        if (!_vertical) { pos.Y = cur.Y; }
        // Writing only real changes spares the transform a needless update.
        if (pos != cur) { _content.AnchoredPosition = pos; }
    }

    /// <summary>
    /// Resistance grows with the pull, and the result stays below the view's size. In a view of
    /// 400, a pull of 100 past the end shows as about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) { v.X = value; } else { v.Y = value; }
    }

    /// <summary>Critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x with a polynomial, which stays stable for long frames.
        // With smoothTime 0.1 and 60 frames per second, x is 0.333 and the factor about 0.717;
        // from rest, a gap of 60 shrinks to about 57.3 in the first step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // If the step passed the target, the value lands on it and the velocity becomes zero, so
        // the spring doesn't swing to the other side.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
