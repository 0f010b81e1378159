namespace VellumEngine;

/// <summary>Receives a call when the object becomes the selected one.</summary>
public interface ISelectHandler : IEventHandler
{
    /// <summary>Called when the object becomes the selected one.</summary>
    void OnSelect(BaseEventData eventData);
}
