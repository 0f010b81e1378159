namespace VellumEngine;

/// <summary>Receives a call when the wheel turns over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    /// <summary>Called when the wheel turns over the object.</summary>
    void OnScroll(PointerEventData eventData);
}
