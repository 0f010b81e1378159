namespace Kestrel;

/// <summary>
/// Where a socket client sends what it produces: events for the main thread and log lines. The network manager
/// forwards events to its locked queue; called from I/O completion threads as well as the main thread.
/// </summary>
public interface ISocketListener
{
    /// <summary>
    /// The lock that guards the queue. The client holds it while it checks that a connection is still current and
    /// queues for it, and while it drops a connection, so nothing of a closed connection is queued after the close.
    /// </summary>
    object SyncRoot { get; }

    /// <summary>Queues a message id with its hand-over buffer, or a connection code with no buffer.</summary>
    void AddEvent(int code, ByteBuffer? data);

    /// <summary>
    /// Completes once the queue has room for more frames: at once while it has. The socket is not read meanwhile,
    /// so a flooding gateway is held back by TCP instead of growing the queue.
    /// </summary>
    ValueTask WaitForRoomAsync(CancellationToken cancellationToken);

    /// <summary>Writes a normal log line.</summary>
    void Log(string message);

    /// <summary>Writes a warning log line.</summary>
    void LogWarning(string message);

    /// <summary>Writes an error log line.</summary>
    void LogError(string message);
}
