using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Kestrel;

/// <summary>
/// The one TCP connection to the game gateway. Outgoing payloads go out behind a 2-byte big-endian length; incoming
/// frames are reassembled from any chunking and queued, with every change of connection state, on the listener.
/// Scripts are never called from here: the main thread drains the listener's queue.
/// </summary>
/// <remarks>
/// Every completion works on the connection it was started for and gives up once that connection is no longer
/// current. The check and the queuing are one step under the listener's lock, which <see cref="Close"/> also takes to
/// drop the connection: once <see cref="Close"/> returns, nothing of that connection is queued any more. Reading
/// pauses while the listener's queue is full, and writes in flight are bounded (<see cref="NetworkSettings"/>).
/// </remarks>
public sealed class SocketClient
{
    /// <summary>Size of every socket read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Largest payload the 16-bit length field can carry.</summary>
    public const int MaxPayload = ushort.MaxValue;

    private const int SendConnectTimeout = 1000;

    private readonly ISocketListener _listener;
    private readonly NetworkSettings _limits;
    private Connection? _client;
    private bool _registered;
    private bool _removed;

    /// <summary>Creates a client that reports to <paramref name="listener"/>; <see cref="OnRegister"/> makes it ready.</summary>
    public SocketClient(ISocketListener listener)
        : this(listener, NetworkSettings.Default)
    {
    }

    /// <summary>Creates a client that reports to <paramref name="listener"/> and bounds its writes in flight by <paramref name="limits"/>.</summary>
    public SocketClient(ISocketListener listener, NetworkSettings limits)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(limits);
        _listener = listener;
        _limits = limits;
    }

    /// <summary>Whether a current connection exists and reports itself connected.</summary>
    public bool IsConnected => Volatile.Read(ref _client)?.Socket.Connected ?? false;

    /// <summary>Makes the client ready to connect; called once, when the network manager is created.</summary>
    public void OnRegister()
    {
        ObjectDisposedException.ThrowIf(_removed, this);
        _registered = true;
    }

    /// <summary>Closes the connection for good; called once, when the network manager is destroyed.</summary>
    public void OnRemove()
    {
        Close();
        _removed = true;
    }

    /// <summary>Connects to the configuration's gateway address and port, with a 1000 ms socket time-out.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort, SendConnectTimeout);

    /// <summary>
    /// Starts an asynchronous IPv4 connection; event 11 follows when it opens, event 12 when it fails after it started.
    /// A start that fails at once (a port outside 1..65535) is silent. A connection still current is closed silently.
    /// </summary>
    public void ConnectServer(string host, int port, int timeout)
    {
        ObjectDisposedException.ThrowIf(_removed, this);
        if (!_registered)
        {
            throw new InvalidOperationException("SocketClient: ConnectServer before OnRegister");
        }
        // Its completions are ignored from now on; closing it keeps the OS socket and the gateway's session from leaking.
        Close();
        Socket? socket = null;
        try
        {
            ArgumentNullException.ThrowIfNull(host);
            ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = timeout,
                ReceiveTimeout = timeout,
                NoDelay = true,
            };
            var connection = new Connection(this, socket);
            Volatile.Write(ref _client, connection);
            _ = RunAsync(connection, host, port);
        }
        catch (Exception)
        {
            socket?.Dispose();
            Close();
        }
    }

    /// <summary>Sends the buffer's bytes as one frame and closes the buffer: the client consumes it.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Sends the text as one frame, one ASCII byte per character (others become '?').</summary>
    public void SendMessage(string info)
    {
        ArgumentNullException.ThrowIfNull(info);
        WriteMessage(Encoding.ASCII.GetBytes(info));
    }

    /// <summary>Sends the bytes as one frame.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>
    /// Frames and sends one payload. With no connected connection it queues event 13 before returning. A payload over
    /// 65,535 bytes is refused with an error and nothing is sent: the length field would be truncated. A send that
    /// would take the writes in flight past their bound ends the connection as a read error (event 12): the
    /// gateway is not reading, and holding ever more frames for it would only grow memory.
    /// </summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length > MaxPayload)
        {
            throw new ArgumentException(
                $"SocketClient: payload of {message.Length} bytes exceeds the frame limit of {MaxPayload}", nameof(message));
        }
        var frame = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        var connection = Volatile.Read(ref _client);
        if (connection is not null && connection.Socket.Connected)
        {
            if (connection.TryStartWrite(frame.Length, _limits))
            {
                _ = WriteAsync(connection, frame);
            }
            else
            {
                OnDisconnected(connection, DisType.Exception,
                    $"{connection.WritesInFlight} writes of {connection.WriteBytesInFlight} bytes in flight reach the bound of {_limits.MaxWritesInFlight} writes or {_limits.MaxWriteBytesInFlight} bytes: the gateway is not reading");
            }
            return;
        }
        Close();
        _listener.AddEvent(Protocal.Disconnect, null);
        LogClosed(DisType.Disconnect, "connect error");
        _listener.LogWarning("client not connected or disconnected.");
    }

    /// <summary>Closes and drops the current connection, if any; queues no event, and none of it is queued afterwards.</summary>
    public void Close()
    {
        Connection? dropped;
        lock (_listener.SyncRoot)
        {
            dropped = Interlocked.Exchange(ref _client, null);
        }
        dropped?.Dispose();
    }

    /// <summary>Logs the current connection's read buffer as one line of upper-case hexadecimal pairs.</summary>
    public void PrintBytes()
    {
        var connection = Volatile.Read(ref _client);
        _listener.Log(connection is null ? string.Empty : Convert.ToHexString(connection.ReadBuffer));
    }

    private async Task RunAsync(Connection connection, string host, int port)
    {
        try
        {
            await connection.Socket.ConnectAsync(host, port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Refused, unreachable or unresolvable: the scripts are told, as for a read error.
            OnDisconnected(connection, DisType.Exception, e.Message);
            return;
        }
        // Queued before the first read starts, so no message of this connection can overtake its connect event.
        if (!TryQueue(connection, Protocal.Connect, null))
        {
            return;
        }
        await ReadLoopAsync(connection).ConfigureAwait(false);
    }

    // One read outstanding per connection: the next starts only after this chunk is parsed and queued, and only
    // while the queue has room, so the queue exceeds its bound by one chunk's frames at most.
    private async Task ReadLoopAsync(Connection connection)
    {
        var buffer = connection.ReadBuffer;
        while (true)
        {
            int read;
            try
            {
                await _listener.WaitForRoomAsync(connection.Closing).ConfigureAwait(false);
                read = await connection.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Closed while waiting for room: the close was silent, and so is this.
                return;
            }
            catch (Exception e)
            {
                OnDisconnected(connection, DisType.Exception, e.Message);
                return;
            }
            if (!IsCurrent(connection))
            {
                return;
            }
            if (read < 1)
            {
                OnDisconnected(connection, DisType.Disconnect, "bytesRead < 1");
                return;
            }
            try
            {
                connection.Accumulator.Append(buffer.AsSpan(0, read), connection.OnFrame);
                Array.Clear(buffer, 0, read);
                if (!IsCurrent(connection))
                {
                    return;
                }
            }
            catch (Exception e)
            {
                OnDisconnected(connection, DisType.Exception, e.Message);
                return;
            }
        }
    }

    private async Task WriteAsync(Connection connection, byte[] frame)
    {
        try
        {
            await connection.Socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _listener.LogError("OnWrite--->>>" + e.Message);
        }
        finally
        {
            connection.EndWrite(frame.Length);
        }
    }

    // Ends the connection; does nothing when Close or a newer connection got there first. Winning the connection
    // and queuing its last event are one step, so a Close that comes after finds nothing left to silence.
    private void OnDisconnected(Connection connection, DisType dis, string msg)
    {
        lock (_listener.SyncRoot)
        {
            if (Interlocked.CompareExchange(ref _client, null, connection) != connection)
            {
                return;
            }
            // Logged before queuing, so whoever sees the event can also see why.
            LogClosed(dis, msg);
            _listener.AddEvent(dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, null);
        }
        connection.Dispose();
    }

    private void LogClosed(DisType dis, string msg) => _listener.Log("Connection closed:>" + msg + " Distype:>" + dis);

    private bool IsCurrent(Connection connection) => Volatile.Read(ref _client) == connection;

    // The check and the queuing are one step: a Close on the main thread comes either before both or after both.
    private bool TryQueue(Connection connection, int code, ByteBuffer? data)
    {
        lock (_listener.SyncRoot)
        {
            if (!IsCurrent(connection))
            {
                return false;
            }
            _listener.AddEvent(code, data);
            return true;
        }
    }

    // Per-connection read and write state, so a late completion of a replaced connection can never touch the new one's.
    private sealed class Connection : IDisposable
    {
        private readonly CancellationTokenSource _closing = new();
        private int _writesInFlight;
        private long _writeBytesInFlight;

        public Connection(SocketClient owner, Socket socket)
        {
            Socket = socket;
            // Frames of a connection that is no longer current are dropped here, one by one, under the queue's lock.
            OnFrame = (id, handOver) => owner.TryQueue(this, id, new ByteBuffer(handOver));
            Closing = _closing.Token;
        }

        public Socket Socket { get; }

        public byte[] ReadBuffer { get; } = new byte[MAX_READ];

        public FrameAccumulator Accumulator { get; } = new();

        public Action<int, byte[]> OnFrame { get; }

        /// <summary>Cancelled when the connection is dropped; ends a read loop that waits for room.</summary>
        public CancellationToken Closing { get; }

        public int WritesInFlight => Volatile.Read(ref _writesInFlight);

        public long WriteBytesInFlight => Interlocked.Read(ref _writeBytesInFlight);

        // Main thread only starts writes, so the check and the reservation cannot interleave with another start.
        public bool TryStartWrite(int bytes, NetworkSettings limits)
        {
            if (WritesInFlight + 1 > limits.MaxWritesInFlight || WriteBytesInFlight + bytes > limits.MaxWriteBytesInFlight)
            {
                return false;
            }
            Interlocked.Increment(ref _writesInFlight);
            Interlocked.Add(ref _writeBytesInFlight, bytes);
            return true;
        }

        public void EndWrite(int bytes)
        {
            Interlocked.Decrement(ref _writesInFlight);
            Interlocked.Add(ref _writeBytesInFlight, -bytes);
        }

        public void Dispose()
        {
            // Not disposed: a read loop may still be about to wait on the token, and it must find it cancelled.
            _closing.Cancel();
            Socket.Dispose();
        }
    }
}
