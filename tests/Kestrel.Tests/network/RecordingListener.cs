/*
 * Stands in for the manager as the listener of a socket client and keeps what it reports for the
 * test to inspect. Events go into a channel, from which a test takes them in order with NextAsync,
 * ExpectAsync or TryTake, while log lines go into a list guarded by a lock. A separate counter
 * goes on counting events after they are taken.
 */
using System.Threading.Channels;
using Kestrel;

namespace Kestrel.Tests.Network;

/// <summary>Collects what a socket client reports, so tests can await events instead of sleeping.</summary>
internal sealed class RecordingListener : ISocketListener
{
    private static readonly TimeSpan s_guard = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Unbounded, so TryWrite succeeds at once and never blocks the thread that reports an event.
    /// </summary>
    private readonly Channel<(int Code, ByteBuffer? Data)> _events = Channel.CreateUnbounded<(int, ByteBuffer?)>();
    private readonly List<string> _log = [];

    public List<string> Lines
    {
        get
        {
            lock (_log)
            {
                // Returns a copy made under the lock, so a test can enumerate it while the client
                // goes on logging.
                return [.. _log];
            }
        }
    }

    private int _added;

    /// <summary>
    /// Nothing in this class locks it; the channel, the counter and the lock on the log list guard
    /// its own state.
    /// </summary>
    public object SyncRoot { get; } = new();

    /// <summary>Every event queued so far, taken or not.</summary>
    public int Added => Volatile.Read(ref _added);

    public void AddEvent(int code, ByteBuffer? data)
    {
        // Counted before it is written, so an event that can be taken is already included in
        // Added.
        Interlocked.Increment(ref _added);
        _events.Writer.TryWrite((code, data));
    }

    /// <summary>
    /// Completes at once, so this listener never holds back the client's reading, however many
    /// events are waiting.
    /// </summary>
    public ValueTask WaitForRoomAsync(CancellationToken cancellationToken) => ValueTask.CompletedTask;

    public void Log(string message) => Add("log: " + message);

    public void LogWarning(string message) => Add("warning: " + message);

    public void LogError(string message) => Add("error: " + message);

    public bool TryTake(out (int Code, ByteBuffer? Data) entry) => _events.Reader.TryRead(out entry);

    /// <summary>The next event; fails the test instead of hanging.</summary>
    public async Task<(int Code, ByteBuffer? Data)> NextAsync()
    {
        using var guard = new CancellationTokenSource(s_guard);
        try
        {
            return await _events.Reader.ReadAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no socket event within " + s_guard);
        }
    }

    /// <summary>
    /// Null data is part of the check, because a gateway frame may carry the same number as a
    /// connection event but comes with a buffer.
    /// </summary>
    public async Task ExpectAsync(int code)
    {
        var entry = await NextAsync();
        Assert.Equal(code, entry.Code);
        Assert.Null(entry.Data);
    }

    private void Add(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }
}
