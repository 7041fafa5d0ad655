namespace Cratefall.Engine;

/// <summary>The mouse wheel turned over this object; the amount is in ScrollDelta.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
