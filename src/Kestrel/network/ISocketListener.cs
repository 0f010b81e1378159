namespace Kestrel;

/// <summary>
/// Where a socket client sends what it produces: events for the main thread and log lines. The network manager
/// forwards events to its locked queue; called from I/O completion threads as well as the main thread.
/// </summary>
public interface ISocketListener
{
    /// <summary>Queues a message id with its hand-over buffer, or a connection code with no buffer.</summary>
    void AddEvent(int code, ByteBuffer? data);

    /// <summary>Writes a normal log line.</summary>
    void Log(string message);

    /// <summary>Writes a warning log line.</summary>
    void LogWarning(string message);

    /// <summary>Writes an error log line.</summary>
    void LogError(string message);
}
