namespace Cratefall.Engine;

/// <summary>The event system selected this object (an input field got focus).</summary>
public interface ISelectHandler
{
    void OnSelect(PointerEventData eventData);
}
