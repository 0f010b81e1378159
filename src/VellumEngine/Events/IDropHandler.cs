namespace VellumEngine;

/// <summary>Receives a call when a drag ends over the object.</summary>
public interface IDropHandler : IEventHandler
{
    /// <summary>Called when a drag ends over the object.</summary>
    void OnDrop(PointerEventData eventData);
}
