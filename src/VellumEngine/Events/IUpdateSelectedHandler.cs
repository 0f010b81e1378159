namespace VellumEngine;

/// <summary>Receives a call when every frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    /// <summary>Called when every frame while the object is selected.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}
