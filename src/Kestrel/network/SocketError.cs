using Kestrel;

/// <summary>Hands one socket error entry to the scripts: <c>Network.OnSocketError(messageId, errorId)</c>.</summary>
public class SocketError : ControllerCommand
{
    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, int> entry)
        {
            return;
        }
        Util.CallMethod("Network", "OnSocketError", entry.Key, entry.Value);
    }
}
