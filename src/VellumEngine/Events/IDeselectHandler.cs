namespace VellumEngine;

/// <summary>Receives a call when the object stops being the selected one.</summary>
public interface IDeselectHandler : IEventHandler
{
    /// <summary>Called when the object stops being the selected one.</summary>
    void OnDeselect(BaseEventData eventData);
}
