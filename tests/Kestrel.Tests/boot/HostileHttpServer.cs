using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Tests.Boot;

/// <summary>
/// An HTTP server on loopback that answers each request through a handler writing raw bytes, so a test can send
/// what no well-behaved server would: redirects anywhere, bodies past their size, endless streams.
/// </summary>
public sealed class HostileHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requested = new();
    private readonly Task _accepting;

    /// <summary>Listens at a free port; the handler gets the request path (with its query) and the connection.</summary>
    public HostileHttpServer(Func<string, Stream, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string[] Requested
    {
        get
        {
            lock (_requested)
            {
                return _requested.ToArray();
            }
        }
    }

    /// <summary>Writes a complete answer with its Content-Length.</summary>
    public static async Task Answer(Stream stream, int status, byte[] body, string headers = "")
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\n{headers}Connection: close\r\n\r\n"));
        await stream.WriteAsync(body);
    }

    /// <summary>Writes a redirect to the location.</summary>
    public static Task Redirect(Stream stream, string location) => Answer(stream, 302, [], $"Location: {location}\r\n");

    /// <summary>Writes a 200 answer whose body has no announced length and goes on until the client hangs up.</summary>
    public static async Task Endless(Stream stream, byte[] start, string headers = "")
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{headers}Connection: close\r\n\r\n"));
        await stream.WriteAsync(start);
        var filler = new byte[64 * 1024];
        for (long sent = 0; sent < 1L << 32; sent += filler.Length)
        {
            await stream.WriteAsync(filler);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = (await ReadHeadAsync(stream)).Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
                lock (_requested)
                {
                    _requested.Add(path);
                }
                await _handler(path, stream);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client hung up: for the endless answers that is the point.
            }
        }
    }

    private static async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }
            head.Append((char)one[0]);
        }
        return head.ToString();
    }
}
