using Kestrel;

/// <summary>Hands one socket error entry to the scripts: <c>Network.OnSocketError(messageId, errorId)</c>.</summary>
public class SocketError : ControllerCommand
{
    /// <summary>One command for every message: it holds no state, so sharing it is the same as making one each time.</summary>
    public static SocketError Shared { get; } = new();

    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (message is SocketEntryMessage<int> queued)
        {
            if (queued.HasEntry)
            {
                Util.CallMethod("Network", "OnSocketError", queued.Key, queued.Value);
            }
            return;
        }
        if (message.Body is not KeyValuePair<int, int> entry)
        {
            return;
        }
        Util.CallMethod("Network", "OnSocketError", entry.Key, entry.Value);
    }
}
