/*
 * Supplies the event receivers for the event system tests: one records the events it is given, the
 * other handles clicks alone and counts them.
 */
namespace VellumEngine.Tests.Events;

/// <summary>An event trigger that writes "object:event" for each event it receives into a shared list.</summary>
public sealed class EventLog : EventTrigger
{
    /// <summary>
    /// Settable so that several objects can write to one list, which then shows the order of events
    /// across objects.
    /// </summary>
    public List<string> Lines { get; set; } = new();

    public override void OnPointerEnter(PointerEventData e) => Add("enter");

    public override void OnPointerExit(PointerEventData e) => Add("exit");

    public override void OnPointerDown(PointerEventData e) => Add("down");

    public override void OnPointerUp(PointerEventData e) => Add("up");

    public override void OnPointerClick(PointerEventData e) => Add("click");

    public override void OnBeginDrag(PointerEventData e) => Add("begindrag");

    public override void OnDrag(PointerEventData e) => Add("drag");

    public override void OnEndDrag(PointerEventData e) => Add("enddrag");

    public override void OnDrop(PointerEventData e) => Add("drop");

    public override void OnSelect(BaseEventData e) => Add("select");

    public override void OnDeselect(BaseEventData e) => Add("deselect");

    public override void OnSubmit(BaseEventData e) => Add("submit");

    private void Add(string what) => Lines.Add($"{Name}:{what}");
}

/// <summary>Only takes clicks.</summary>
public sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public int Clicks { get; private set; }

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}
