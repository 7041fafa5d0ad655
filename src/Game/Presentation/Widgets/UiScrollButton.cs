using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A button inside a scroll view: a drag scrolls the list and cancels the click.</summary>
public class UiScrollButton : UiButton, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private ScrollRect? _scrollRect;

    protected override void OnCreate() => _scrollRect = SceneObject.GetComponentInParent<ScrollRect>();

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        bIn = false;
        _scrollRect!.OnBeginDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData) => _scrollRect!.OnDrag(eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => _scrollRect!.OnEndDrag(eventData);
}
