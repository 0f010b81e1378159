namespace VellumEngine;

/// <summary>Receives a call when the pointer pressed on the object is released.</summary>
public interface IPointerUpHandler : IEventHandler
{
    /// <summary>Called when the pointer pressed on the object is released.</summary>
    void OnPointerUp(PointerEventData eventData);
}
