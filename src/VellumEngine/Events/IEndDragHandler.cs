namespace VellumEngine;

/// <summary>Receives a call when a drag of the object ends.</summary>
public interface IEndDragHandler : IEventHandler
{
    /// <summary>Called when a drag of the object ends.</summary>
    void OnEndDrag(PointerEventData eventData);
}
