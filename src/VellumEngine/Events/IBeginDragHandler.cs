namespace VellumEngine;

/// <summary>Receives a call when a drag of the object starts (the pointer moved past the threshold).</summary>
public interface IBeginDragHandler : IEventHandler
{
    /// <summary>Called when a drag of the object starts (the pointer moved past the threshold).</summary>
    void OnBeginDrag(PointerEventData eventData);
}
