namespace VellumEngine;

/// <summary>Receives a call when the cancel (back) key is pressed while the object is selected.</summary>
public interface ICancelHandler : IEventHandler
{
    /// <summary>Called when the cancel (back) key is pressed while the object is selected.</summary>
    void OnCancel(BaseEventData eventData);
}
