namespace VellumEngine;

/// <summary>Receives a call when the pointer dragging the object moves.</summary>
public interface IDragHandler : IEventHandler
{
    /// <summary>Called when the pointer dragging the object moves.</summary>
    void OnDrag(PointerEventData eventData);
}
