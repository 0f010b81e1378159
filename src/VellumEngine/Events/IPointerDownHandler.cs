namespace VellumEngine;

/// <summary>Receives a call when a pointer is pressed on the object.</summary>
public interface IPointerDownHandler : IEventHandler
{
    /// <summary>Called when a pointer is pressed on the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}
