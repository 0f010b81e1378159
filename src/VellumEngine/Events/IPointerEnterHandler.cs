namespace VellumEngine;

/// <summary>Receives a call when the pointer comes over the object.</summary>
public interface IPointerEnterHandler : IEventHandler
{
    /// <summary>Called when the pointer comes over the object.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
