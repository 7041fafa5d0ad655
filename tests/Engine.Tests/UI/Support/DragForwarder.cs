using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>A button-like child that cancels its own press on a drag and hands the drag to its parent.</summary>
public sealed class DragForwarder : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool Cancelled { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Cancelled = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        Cancelled = true;
        EventSystem.PassBeginDragToParent(this, eventData);
    }

    public void OnDrag(PointerEventData eventData) => EventSystem.PassDragToParent(this, eventData);

    public void OnEndDrag(PointerEventData eventData) => EventSystem.PassEndDragToParent(this, eventData);
}
