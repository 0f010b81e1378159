namespace VellumEngine;

/// <summary>Receives a call when a pointer is pressed and released on the object.</summary>
public interface IPointerClickHandler : IEventHandler
{
    /// <summary>Called when a pointer is pressed and released on the object.</summary>
    void OnPointerClick(PointerEventData eventData);
}
