/*
 * Writes drag callbacks to the static list that EventJournal owns, so drag and pointer entries
 * stand in one sequence, in the order they arrived.
 */
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>Records drag events into <see cref="EventJournal.Log"/>.</summary>
public sealed class DragJournal : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => EventJournal.Log.Add(Name + ".begindrag");
    public void OnDrag(PointerEventData eventData) => EventJournal.Log.Add(Name + ".drag");
    public void OnEndDrag(PointerEventData eventData) => EventJournal.Log.Add(Name + ".enddrag");
}
