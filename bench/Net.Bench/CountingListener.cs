using Kestrel;

namespace Net.Bench;

/// <summary>Counts socket events and lets the benchmark block until a given number has arrived.</summary>
internal sealed class CountingListener : ISocketListener
{
    private readonly SemaphoreSlim _arrived = new(0);
    private long _frames;

    public long Frames => Interlocked.Read(ref _frames);

    public int Errors { get; private set; }

    public object SyncRoot { get; } = new();

    public ValueTask WaitForRoomAsync(CancellationToken cancellationToken) => ValueTask.CompletedTask;

    public void AddEvent(int code, ByteBuffer? data)
    {
        if (data is not null)
        {
            Interlocked.Increment(ref _frames);
        }
        _arrived.Release();
    }

    public void Log(string message)
    {
    }

    public void LogWarning(string message)
    {
    }

    public void LogError(string message) => Errors++;

    /// <summary>Waits for the next event; fails rather than hanging when the peer stops answering.</summary>
    public void WaitOne()
    {
        if (!_arrived.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("no socket event within 30 s");
        }
    }
}
