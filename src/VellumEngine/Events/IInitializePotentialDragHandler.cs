namespace VellumEngine;

/// <summary>Receives a call when a press may become a drag of the object.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    /// <summary>Called when a press may become a drag of the object.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
