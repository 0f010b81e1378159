using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using VellumEngine;

namespace Kestrel.Desktop.Dev.Dap;

/// <summary>
/// The Debug Adapter Protocol's transport on a loopback TCP port: one client at a time, each message a JSON
/// object behind a "Content-Length" header. Messages are read on a thread of their own and taken on the main
/// thread; a client that goes away is reported as a "disconnect" request.
/// </summary>
public sealed class DapConnection : IDisposable
{
    private const int MaxMessageBytes = 16 << 20;

    private readonly TcpListener _listener;
    private readonly BlockingCollection<JsonObject> _received = new();
    private readonly object _sendGate = new();
    private readonly CancellationTokenSource _stop = new();
    private NetworkStream? _stream;
    private int _seq;

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/> (0: a free port).</summary>
    public DapConnection(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "Debugger connection" }.Start();
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>Whether a client is connected.</summary>
    public bool HasClient => Volatile.Read(ref _stream) is not null;

    /// <summary>Takes the next message from the client, waiting at most <paramref name="timeout"/>.</summary>
    public bool TryTake(out JsonObject message, TimeSpan timeout) => _received.TryTake(out message!, timeout);

    /// <summary>Sends a response to <paramref name="request"/>; a failure carries <paramref name="error"/>.</summary>
    public void Respond(JsonObject request, JsonObject? body = null, string? error = null)
    {
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
            ["success"] = error is null,
        };
        if (error is not null)
        {
            response["message"] = error;
        }
        if (body is not null)
        {
            response["body"] = body;
        }
        Send(response);
    }

    /// <summary>Sends an event.</summary>
    public void SendEvent(string name, JsonObject? body = null) =>
        Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body ?? new JsonObject() });

    /// <summary>Stops listening and drops the client.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Volatile.Read(ref _stream)?.Dispose();
    }

    private void Send(JsonObject message)
    {
        lock (_sendGate)
        {
            if (_stream is not { } stream)
            {
                return;
            }
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(header);
                stream.Write(body);
            }
            catch (IOException)
            {
                // The reader sees the closed connection and reports it.
            }
        }
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                Volatile.Write(ref _stream, stream);
                Log.Info("Debugger: a client connected from " + client.Client.RemoteEndPoint);
                ReadMessages(stream);
                lock (_sendGate)
                {
                    _stream = null;
                }
                _received.Add(new JsonObject { ["command"] = "disconnect", ["seq"] = 0, ["lost"] = true });
                Log.Info("Debugger: the client went away");
            }
        }
    }

    private void ReadMessages(NetworkStream stream)
    {
        var reader = new BufferedStream(stream);
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (ReadMessage(reader) is not { } message)
                {
                    return;
                }
                _received.Add(message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or System.Text.Json.JsonException or InvalidDataException)
            {
                Log.Warning("Debugger: the connection failed: " + e.Message);
                return;
            }
        }
    }

    private static JsonObject? ReadMessage(Stream stream)
    {
        var length = -1;
        while (ReadLine(stream) is { } line)
        {
            if (line.Length == 0)
            {
                if (length < 0)
                {
                    throw new InvalidDataException("a message without Content-Length");
                }
                var body = new byte[length];
                stream.ReadExactly(body);
                return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message that is not a JSON object");
            }
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.TryParse(line.AsSpan(15).Trim(), out var n) && n is >= 0 and <= MaxMessageBytes
                    ? n
                    : throw new InvalidDataException("a bad Content-Length: " + line);
            }
        }
        return null;
    }

    // Header lines end in CRLF; null at the end of the stream.
    private static string? ReadLine(Stream stream)
    {
        var line = new StringBuilder();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                return null;
            }
            if (b == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }
            if (line.Length > 1024)
            {
                throw new InvalidDataException("a header line that does not end");
            }
            line.Append((char)b);
        }
    }
}
