/*
 * Turns pointer callbacks into strings in one static list, so a test can check their order across
 * several objects.
 */
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>Records every pointer event it gets as "Object.event" into a shared journal.</summary>
public sealed class EventJournal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Static and not cleared here, so entries outlive the object and the test that made them until
    /// a caller clears the list.
    /// </summary>
    public static List<string> Log { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => Log.Add(Name + ".down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add(Name + ".up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add(Name + ".click");
    public void OnPointerEnter(PointerEventData eventData) => Log.Add(Name + ".enter");
    public void OnPointerExit(PointerEventData eventData) => Log.Add(Name + ".exit");
}
