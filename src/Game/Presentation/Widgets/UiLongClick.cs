/*
 * Adds a countdown to UiButton's press: holding for _clickTime seconds fires _longClick, while an
 * earlier release clicks as usual. Both outcomes depend on two flags, bIn for the click and
 * _clicked for the countdown, which leaving the button or starting a drag clears. Drag events are
 * passed on to the parent scroll view.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A button inside a scroll view that also has a long press; a drag scrolls the list and cancels both.</summary>
public class UiLongClick : UiButton, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CallbackList _longClick = new();
    public float _clickTime;

    private float _time;
    private bool _clicked;
    private ScrollRect? _scrollRect;

    protected override void OnCreate() => _scrollRect = SceneObject.GetComponentInParent<ScrollRect>();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _clicked = true;
        _time = _clickTime;
    }

    protected override void OnUpdate()
    {
        if (!_clicked)
        {
            return;
        }
        _time -= Time.DeltaTime;
        if (_time <= 0f)
        {
            _longClick.Invoke();
            // With bIn cleared, the release that follows a long press does not click as well.
            bIn = false;
            _clicked = false;
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        bIn = false;
        _clicked = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (bIn)
        {
            // If the press animation is still running, Sumbit returns and End_ClickAnimation
            // completes the click later.
            bUp = true;
            Sumbit();
        }
        _clicked = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        bIn = false;
        _clicked = false;
        // Without a parent scroll view, a drag still cancels the press but moves nothing.
        if (_scrollRect != null)
        {
            _scrollRect.OnBeginDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_scrollRect != null)
        {
            _scrollRect.OnDrag(eventData);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_scrollRect != null)
        {
            _scrollRect.OnEndDrag(eventData);
        }
    }
}
