/// <summary>A listener for the message names it registered with the bus.</summary>
public interface IView
{
    /// <summary>Receives one message this view listens to.</summary>
    void OnMessage(IMessage message);
}
