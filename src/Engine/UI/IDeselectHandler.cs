namespace Cratefall.Engine;

/// <summary>The selection moved away (a press elsewhere, or code).</summary>
public interface IDeselectHandler
{
    void OnDeselect(PointerEventData eventData);
}
