namespace Cratefall.Engine;

/// <summary>Down and up on this object without the press being taken over by a drag elsewhere.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
