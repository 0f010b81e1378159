namespace Kestrel;

/// <summary>
/// Bounds of the gateway connection, part of the deployment settings ("Network"). A gateway that floods, or a main
/// thread that stalls, fills what is queued for the scripts up to these bounds and no further: the socket is then
/// not read until the frame drain makes room, so TCP itself holds the gateway back. A gateway that stops reading
/// fills the writes in flight; at their bound the connection ends as a read error.
/// </summary>
public sealed record NetworkSettings
{
    /// <summary>Gateway frames queued for the scripts at most before the socket stops being read.</summary>
    public int MaxQueuedFrames { get; set; } = 50_000;

    /// <summary>Body bytes queued for the scripts at most before the socket stops being read.</summary>
    public long MaxQueuedBytes { get; set; } = 16L << 20;

    /// <summary>Writes started and not yet completed at most; one more ends the connection.</summary>
    public int MaxWritesInFlight { get; set; } = 4096;

    /// <summary>Frame bytes of the writes in flight at most; more ends the connection. Holds at least one largest frame.</summary>
    public long MaxWriteBytesInFlight { get; set; } = 4L << 20;

    /// <summary>The built-in bounds.</summary>
    public static NetworkSettings Default { get; } = new();

    /// <summary>Refuses bounds that would stall the connection for good or refuse the largest frame.</summary>
    public void Validate(string source)
    {
        if (MaxQueuedFrames < 1 || MaxQueuedBytes < 1 || MaxWritesInFlight < 1)
        {
            throw new InvalidDataException($"{source}: Network bounds {MaxQueuedFrames} frames, {MaxQueuedBytes} bytes, {MaxWritesInFlight} writes must be positive");
        }
        if (MaxWriteBytesInFlight < SocketClient.MaxPayload + 2)
        {
            throw new InvalidDataException($"{source}: Network {nameof(MaxWriteBytesInFlight)} {MaxWriteBytesInFlight} is below one largest frame ({SocketClient.MaxPayload + 2} bytes)");
        }
    }
}
