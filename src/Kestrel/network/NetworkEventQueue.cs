namespace Kestrel;

/// <summary>
/// One game's socket events on their way from the I/O threads to the scripts: two queues under one lock, and the
/// bound on the gateway frames they hold (<see cref="NetworkSettings"/>). It is the socket client's listener, so the
/// I/O threads of a connection always queue into the engine that opened it.
/// </summary>
internal sealed class NetworkEventQueue : ISocketListener
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly object m_lockObject = new();
    private readonly Queue<KeyValuePair<int, ByteBuffer?>> mEvents = new();
    private readonly Queue<KeyValuePair<int, int>> mErrors = new();
#pragma warning restore IDE1006

    // What the gateway's frames in mEvents hold, and the readers' wake-up once the drain makes room; under the lock.
    private int _queuedFrames;
    private long _queuedBytes;
    private TaskCompletionSource? _room;

    public NetworkSettings Limits { get; set; } = NetworkSettings.Default;

    public object SyncRoot => m_lockObject;

    public int QueuedFrames
    {
        get
        {
            lock (m_lockObject)
            {
                return _queuedFrames;
            }
        }
    }

    public long QueuedBytes
    {
        get
        {
            lock (m_lockObject)
            {
                return _queuedBytes;
            }
        }
    }

    public bool HasQueued
    {
        get
        {
            lock (m_lockObject)
            {
                return mEvents.Count > 0 || mErrors.Count > 0;
            }
        }
    }

    public void AddEvent(int code, ByteBuffer? data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer?>(code, data));
            if (data != null)
            {
                _queuedFrames++;
                _queuedBytes += data.ContentLength;
            }
        }
    }

    public void AddError(int messageId, int errorId)
    {
        lock (m_lockObject)
        {
            mErrors.Enqueue(new KeyValuePair<int, int>(messageId, errorId));
        }
    }

    public bool TryTakeEvent(out KeyValuePair<int, ByteBuffer?> entry)
    {
        lock (m_lockObject)
        {
            if (!mEvents.TryDequeue(out entry))
            {
                return false;
            }
            if (entry.Value != null)
            {
                _queuedFrames--;
                // A script may queue a write-mode buffer and keep writing to it: the sum restarts when no frame is left.
                _queuedBytes = _queuedFrames == 0 ? 0 : _queuedBytes - entry.Value.ContentLength;
                if (HasRoom())
                {
                    WakeReaders();
                }
            }
            return true;
        }
    }

    public bool TryTakeError(out KeyValuePair<int, int> entry)
    {
        lock (m_lockObject)
        {
            return mErrors.TryDequeue(out entry);
        }
    }

    /// <summary>Drops every entry, so a manager created by a reload never hands the new scripts events of the old connection.</summary>
    public void Clear()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            mErrors.Clear();
            _queuedFrames = 0;
            _queuedBytes = 0;
            WakeReaders();
        }
    }

    public ValueTask WaitForRoomAsync(CancellationToken cancellationToken)
    {
        Task room;
        lock (m_lockObject)
        {
            if (HasRoom())
            {
                return ValueTask.CompletedTask;
            }
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            room = _room.Task;
        }
        return new ValueTask(room.WaitAsync(cancellationToken));
    }

    public void Log(string message) => Util.Log(message);

    public void LogWarning(string message) => Util.LogWarning(message);

    public void LogError(string message) => Util.LogError(message);

    // Under the lock.
    private bool HasRoom() => _queuedFrames < Limits.MaxQueuedFrames && _queuedBytes < Limits.MaxQueuedBytes;

    // Under the lock. The readers resume on the thread pool, never inside the main thread's drain.
    private void WakeReaders()
    {
        _room?.TrySetResult();
        _room = null;
    }
}
