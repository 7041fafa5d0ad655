namespace Cratefall.Engine;

/// <summary>A dragging finger moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
