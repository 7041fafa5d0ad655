namespace Cratefall.Engine;

/// <summary>A finger left this object and its children, or was lifted.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
