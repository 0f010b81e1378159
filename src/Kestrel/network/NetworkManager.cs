namespace Kestrel;

/// <summary>
/// Carries socket events from the I/O threads to the scripts, once per frame. The socket side appends to the two
/// queues of its engine (<see cref="NetworkEventQueue"/>) under one lock; the frame drain takes one entry at a time and sends it on the bus outside
/// the lock, because a handler may itself queue an entry (a send with no connection queues event 13 at once).
/// Gateway frames in the queue are bounded (<see cref="NetworkSettings"/>): while the bound is reached the socket
/// client does not read, so a flooding gateway or a stalled main thread cannot grow the process.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>
    /// The most entries one frame's drain dispatches. A handler that queues an entry for every entry it handles
    /// (a send while disconnected queues event 13) would otherwise keep the frame from ever ending.
    /// </summary>
    public const int MaxEntriesPerDrain = 10000;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private SocketClient? socket;
#pragma warning restore IDE1006
    private bool _overrunReported;
    // The engine's queue, taken when the manager is made: its socket threads queue there whatever runs on them.
    private readonly NetworkEventQueue _events = Events;

    // One message per queue, refilled for each entry: the drain sends entries one at a time and the commands
    // read the entry before they return, so dispatching allocates nothing.
    private readonly SocketEntryMessage<ByteBuffer?> _eventMessage = new(NotiConst.DISPATCH_MESSAGE);
    private readonly SocketEntryMessage<int> _errorMessage = new(NotiConst.DISPATCH_ERROR);

    /// <summary>The manager's socket client, created the first time it is needed.</summary>
    public SocketClient SocketClient => socket ??= new SocketClient(_events, _events.Limits);

    /// <summary>The bounds of the queue and of the writes in flight; set from the deployment settings at start.</summary>
    internal static NetworkSettings Limits
    {
        get => Events.Limits;
        set => Events.Limits = value;
    }

    /// <summary>Gateway frames (entries with a buffer) waiting in the event queue.</summary>
    internal static int QueuedFrames => Events.QueuedFrames;

    /// <summary>Bytes of the buffers waiting in the event queue.</summary>
    internal static long QueuedBytes => Events.QueuedBytes;

    // The current engine's queue.
    private static NetworkEventQueue Events => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new NetworkEventQueue());

    /// <summary>
    /// Queues a socket event in the current engine: a message id with its body buffer, or a connection code with
    /// none. Any thread that runs for the engine. Never refused: the bound is kept by the socket client not reading
    /// while the queue is full.
    /// </summary>
    public static void AddEvent(int _event, ByteBuffer? data) => Events.AddEvent(_event, data);

    /// <summary>Queues an error entry for the scripts' error handler on the next drain. Any thread that runs for the engine.</summary>
    public static void AddError(int messageId, int errorId) => Events.AddError(messageId, errorId);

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
        while (budget > 0 && _events.TryTakeEvent(out var entry))
        {
            budget--;
            DispatchedEntries++;
            facade.SendMessageCommand(_eventMessage.Fill(entry));
        }
        while (budget > 0 && _events.TryTakeError(out var error))
        {
            budget--;
            DispatchedEntries++;
            facade.SendMessageCommand(_errorMessage.Fill(error));
        }
        ReportOverrun(budget == 0 && _events.HasQueued);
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

    /// <summary>Closes the connection for good. Entries still queued are dropped, so a manager created by a reload never hands the new scripts events of the old connection.</summary>
    public void OnDestroy()
    {
        SocketClient.OnRemove();
        _events.Clear();
        Util.Log("~NetworkManager was destroy");
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => OnDestroy();
}
