namespace Kestrel;

/// <summary>
/// Carries socket events from the I/O threads to the scripts, once per frame. The socket side appends to two
/// process-wide queues under one lock; the frame drain takes one entry at a time and sends it on the bus outside
/// the lock, because a handler may itself queue an entry (a send with no connection queues event 13 at once).
/// Gateway frames in the queue are bounded (<see cref="NetworkSettings"/>): while the bound is reached the socket
/// client does not read, so a flooding gateway or a stalled main thread cannot grow the process.
/// </summary>
public class NetworkManager : Manager
{
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer?>> mEvents = new();
    private static readonly Queue<KeyValuePair<int, int>> mErrors = new();

    // What the gateway's frames in mEvents hold, and the readers' wake-up once the drain makes room; under the lock.
    private static int s_queuedFrames;
    private static long s_queuedBytes;
    private static TaskCompletionSource? s_room;

    /// <summary>
    /// The most entries one frame's drain dispatches. A handler that queues an entry for every entry it handles
    /// (a send while disconnected queues event 13) would otherwise keep the frame from ever ending.
    /// </summary>
    public const int MaxEntriesPerDrain = 10000;

    private SocketClient? socket;
    private bool _overrunReported;

    // One message per queue, refilled for each entry: the drain sends entries one at a time and the commands
    // read the entry before they return, so dispatching allocates nothing.
    private readonly SocketEntryMessage<ByteBuffer?> _eventMessage = new(NotiConst.DISPATCH_MESSAGE);
    private readonly SocketEntryMessage<int> _errorMessage = new(NotiConst.DISPATCH_ERROR);

    /// <summary>The manager's socket client, created the first time it is needed.</summary>
    public SocketClient SocketClient => socket ??= new SocketClient(SocketListener.Instance, Limits);

    /// <summary>The bounds of the queue and of the writes in flight; set from the deployment settings at start.</summary>
    internal static NetworkSettings Limits { get; set; } = NetworkSettings.Default;

    /// <summary>Gateway frames (entries with a buffer) waiting in the event queue.</summary>
    internal static int QueuedFrames
    {
        get
        {
            lock (m_lockObject)
            {
                return s_queuedFrames;
            }
        }
    }

    /// <summary>Bytes of the buffers waiting in the event queue.</summary>
    internal static long QueuedBytes
    {
        get
        {
            lock (m_lockObject)
            {
                return s_queuedBytes;
            }
        }
    }

    /// <summary>
    /// Queues a socket event: a message id with its body buffer, or a connection code with none. Any thread. Never
    /// refused: the bound is kept by the socket client not reading while the queue is full.
    /// </summary>
    public static void AddEvent(int _event, ByteBuffer? data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer?>(_event, data));
            if (data != null)
            {
                s_queuedFrames++;
                s_queuedBytes += data.ContentLength;
            }
        }
    }

    /// <summary>Queues an error entry for the scripts' error handler on the next drain. Any thread.</summary>
    public static void AddError(int messageId, int errorId)
    {
        lock (m_lockObject)
        {
            mErrors.Enqueue(new KeyValuePair<int, int>(messageId, errorId));
        }
    }

    /// <summary>Calls the script function Network.Start with no arguments.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Calls the script function Network.Unload with no arguments.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Calls the script function <paramref name="func"/> of module Network; null without a script manager.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Connects to the configured gateway.</summary>
    public void SendConnect() => SocketClient.SendConnect();

    /// <summary>Sends the buffer as one frame; the buffer is consumed.</summary>
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    /// <summary>Sends the text as one frame of ASCII bytes.</summary>
    public void SendMessage(string info) => SocketClient.SendMessage(info);

    /// <summary>Whether the gateway connection is open.</summary>
    public bool IsConnected() => SocketClient.IsConnected;

    /// <summary>Closes the gateway connection silently.</summary>
    public void Close() => SocketClient.Close();

    /// <inheritdoc/>
    protected override void OnCreate() => SocketClient.OnRegister();

    /// <summary>How many socket events and errors this manager has handed to the scripts (the profiler overlay's rate).</summary>
    [Kestrel.Scripting.NotPublished]
    public long DispatchedEntries { get; private set; }

    /// <summary>
    /// Dispatches every queued socket event, then every queued error, including entries queued meanwhile, up to
    /// <see cref="MaxEntriesPerDrain"/>; what is left waits, in order, for the next frame. An error from a handler
    /// ends this frame's drain; the entries still queued wait for the next frame.
    /// </summary>
    protected override void OnFrame()
    {
        var budget = MaxEntriesPerDrain;
        // Errors wait while events are left, so every event of a frame still comes before its errors.
        while (budget > 0 && TryTakeEvent(out var entry))
        {
            budget--;
            DispatchedEntries++;
            facade.SendMessageCommand(_eventMessage.Fill(entry));
        }
        while (budget > 0 && TryTake(mErrors, out var error))
        {
            budget--;
            DispatchedEntries++;
            facade.SendMessageCommand(_errorMessage.Fill(error));
        }
        ReportOverrun(budget == 0 && HasQueued());
    }

    // Warned once per run of overfull frames, not every frame of it.
    private void ReportOverrun(bool overrun)
    {
        if (overrun && !_overrunReported)
        {
            Util.LogWarning($"NetworkManager: more than {MaxEntriesPerDrain} socket entries in one frame (a handler that queues an entry for each one it handles?); the rest waits for the next frames");
        }
        _overrunReported = overrun;
    }

    private static bool HasQueued()
    {
        lock (m_lockObject)
        {
            return mEvents.Count > 0 || mErrors.Count > 0;
        }
    }

    /// <summary>Closes the connection for good. Entries still queued are dropped, so a manager created by a reload never hands the new scripts events of the old connection.</summary>
    public void OnDestroy()
    {
        SocketClient.OnRemove();
        lock (m_lockObject)
        {
            mEvents.Clear();
            mErrors.Clear();
            s_queuedFrames = 0;
            s_queuedBytes = 0;
            WakeReaders();
        }
        Util.Log("~NetworkManager was destroy");
    }

    private static bool TryTakeEvent(out KeyValuePair<int, ByteBuffer?> entry)
    {
        lock (m_lockObject)
        {
            if (!mEvents.TryDequeue(out entry))
            {
                return false;
            }
            if (entry.Value != null)
            {
                s_queuedFrames--;
                // A script may queue a write-mode buffer and keep writing to it: the sum restarts when no frame is left.
                s_queuedBytes = s_queuedFrames == 0 ? 0 : s_queuedBytes - entry.Value.ContentLength;
                if (HasRoom())
                {
                    WakeReaders();
                }
            }
            return true;
        }
    }

    // Under the lock.
    private static bool HasRoom() => s_queuedFrames < Limits.MaxQueuedFrames && s_queuedBytes < Limits.MaxQueuedBytes;

    // Under the lock. The readers resume on the thread pool, never inside the main thread's drain.
    private static void WakeReaders()
    {
        s_room?.TrySetResult();
        s_room = null;
    }

    private static ValueTask WaitForRoomAsync(CancellationToken cancellationToken)
    {
        Task room;
        lock (m_lockObject)
        {
            if (HasRoom())
            {
                return ValueTask.CompletedTask;
            }
            s_room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            room = s_room.Task;
        }
        return new ValueTask(room.WaitAsync(cancellationToken));
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => OnDestroy();

    private static bool TryTake<T>(Queue<T> queue, out T entry)
    {
        lock (m_lockObject)
        {
            return queue.TryDequeue(out entry!);
        }
    }

    // The socket client's door to the queue and the log.
    private sealed class SocketListener : ISocketListener
    {
        public static readonly SocketListener Instance = new();

        public object SyncRoot => m_lockObject;

        public void AddEvent(int code, ByteBuffer? data) => NetworkManager.AddEvent(code, data);

        public ValueTask WaitForRoomAsync(CancellationToken cancellationToken) => NetworkManager.WaitForRoomAsync(cancellationToken);

        public void Log(string message) => Util.Log(message);

        public void LogWarning(string message) => Util.LogWarning(message);

        public void LogError(string message) => Util.LogError(message);
    }
}
