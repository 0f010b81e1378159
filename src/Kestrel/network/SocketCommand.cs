using Kestrel;

/// <summary>Hands one socket event to the scripts: <c>Network.OnSocket(key, buffer or nil)</c>.</summary>
public class SocketCommand : ControllerCommand
{
    /// <summary>One command for every message: it holds no state, so sharing it is the same as making one each time.</summary>
    public static SocketCommand Shared { get; } = new();

    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (message is SocketEntryMessage<ByteBuffer?> queued)
        {
            if (queued.HasEntry)
            {
                Util.CallMethod("Network", "OnSocket", queued.Key, queued.Value);
            }
            return;
        }
        if (message.Body is not KeyValuePair<int, ByteBuffer?> entry)
        {
            return;
        }
        Util.CallMethod("Network", "OnSocket", entry.Key, entry.Value);
    }
}
