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
/// current. The hand-off between a completion and <see cref="Close"/> is a compare-and-swap on the current
/// connection, so exactly one side ends a connection and nothing dereferences a dropped one.
/// </remarks>
public sealed class SocketClient
{
    /// <summary>Size of every socket read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Largest payload the 16-bit length field can carry.</summary>
    public const int MaxPayload = ushort.MaxValue;

    private const int SendConnectTimeout = 1000;

    private readonly ISocketListener _listener;
    private Connection? _client;
    private bool _registered;
    private bool _removed;

    /// <summary>Creates a client that reports to <paramref name="listener"/>; <see cref="OnRegister"/> makes it ready.</summary>
    public SocketClient(ISocketListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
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
        Interlocked.Exchange(ref _client, null)?.Dispose();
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
    /// 65,535 bytes is refused with an error and nothing is sent: the length field would be truncated.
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
            _ = WriteAsync(connection, frame);
            return;
        }
        Close();
        _listener.AddEvent(Protocal.Disconnect, null);
        LogClosed(DisType.Disconnect, "connect error");
        _listener.LogWarning("client not connected or disconnected.");
    }

    /// <summary>Closes and drops the current connection, if any; queues no event.</summary>
    public void Close() => Interlocked.Exchange(ref _client, null)?.Dispose();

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
        if (!IsCurrent(connection))
        {
            return;
        }
        // Queued before the first read starts, so no message of this connection can overtake its connect event.
        _listener.AddEvent(Protocal.Connect, null);
        await ReadLoopAsync(connection).ConfigureAwait(false);
    }

    // One read outstanding per connection: the next starts only after this chunk is parsed and queued.
    private async Task ReadLoopAsync(Connection connection)
    {
        var buffer = connection.ReadBuffer;
        while (true)
        {
            int read;
            try
            {
                read = await connection.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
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
    }

    // Ends the connection from a completion thread; does nothing when Close or a newer connection got there first.
    private void OnDisconnected(Connection connection, DisType dis, string msg)
    {
        if (Interlocked.CompareExchange(ref _client, null, connection) != connection)
        {
            return;
        }
        connection.Dispose();
        // Logged before queuing, so whoever sees the event can also see why.
        LogClosed(dis, msg);
        _listener.AddEvent(dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, null);
    }

    private void LogClosed(DisType dis, string msg) => _listener.Log("Connection closed:>" + msg + " Distype:>" + dis);

    private bool IsCurrent(Connection connection) => Volatile.Read(ref _client) == connection;

    private void OnReceivedMessage(int id, byte[] handOver) => _listener.AddEvent(id, new ByteBuffer(handOver));

    // Per-connection read state, so a late completion of a replaced connection can never touch the new one's bytes.
    private sealed class Connection : IDisposable
    {
        public Connection(SocketClient owner, Socket socket)
        {
            Socket = socket;
            OnFrame = owner.OnReceivedMessage;
        }

        public Socket Socket { get; }

        public byte[] ReadBuffer { get; } = new byte[MAX_READ];

        public FrameAccumulator Accumulator { get; } = new();

        public Action<int, byte[]> OnFrame { get; }

        public void Dispose() => Socket.Dispose();
    }
}
