namespace VellumEngine;

/// <summary>Receives a call when the submit key is pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventHandler
{
    /// <summary>Called when the submit key is pressed while the object is selected.</summary>
    void OnSubmit(BaseEventData eventData);
}
