using Kestrel;

/// <summary>Hands one socket event to the scripts: <c>Network.OnSocket(key, buffer or nil)</c>.</summary>
public class SocketCommand : ControllerCommand
{
    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer?> entry)
        {
            return;
        }
        Util.CallMethod("Network", "OnSocket", entry.Key, entry.Value);
    }
}
