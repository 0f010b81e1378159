/*
 * Serves small HTTP responses over raw TCP on the loopback address. The constructor binds the port
 * and starts the accept loop, which hands each connection to its own task, so handlers and event
 * subscribers can run concurrently. A connection passes through reading the head, parsing its
 * request line, obtaining an answer and writing it, and is then closed. One cancellation source
 * stops accepting, reading and writing alike.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.DevServers;

/// <summary>
/// A minimal HTTP/1.1 server on loopback for development: one request per connection, GET and HEAD only,
/// answered by a handler. Port 0 picks a free port.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Also the size of the buffer allocated for each connection. A head whose blank line has not
    /// arrived within these 16,384 bytes is dropped without a response.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;
    private readonly TcpListener _listener;
    private readonly Func<DevHttpRequest, DevHttpResponse> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    /// <summary>Starts listening on 127.0.0.1 at the port.</summary>
    public LoopbackHttpServer(int port, Func<DevHttpRequest, DevHttpResponse> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, because with port 0 the system chooses the number only when the
        // socket is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Comes last because the loop begins running inside this call and uses the listener and
        // handler set above.
        _accepting = AcceptLoopAsync();
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The base URL, "http://127.0.0.1:port/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Number of requests answered so far.</summary>
    public int RequestCount => _requests;

    /// <summary>Raised for each request with its line, before the handler runs.</summary>
    public event Action<DevHttpRequest>? RequestReceived;

    /// <summary>
    /// Changed through Interlocked, since connections are served in parallel. It rises before the
    /// answer is produced, so requests answered with 405 or 500 count too.
    /// </summary>
    private int _requests;

    /// <summary>Stops listening and waits for the accept loop to end.</summary>
    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept as well as reads, writes and chunk delays in
        // progress. Only the accept loop is awaited afterwards, not the connection tasks.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow or deliberately delayed response does not hold up the next
            // connection.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head is null)
                {
                    return;
                }
                var response = Answer(head);
                await WriteAsync(stream, head.Method == "HEAD", response).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The peer went away; nothing to answer.
            }
        }
    }

    /// <summary>
    /// Counts and announces the request before checking its method, so subscribers also see refused
    /// ones. An exception from the handler becomes a 500 response carrying its message, which keeps
    /// the connection able to answer.
    /// </summary>
    private DevHttpResponse Answer(DevHttpRequest request)
    {
        Interlocked.Increment(ref _requests);
        RequestReceived?.Invoke(request);
        if (request.Method is not ("GET" or "HEAD"))
        {
            return DevHttpResponse.Text(405, "only GET and HEAD");
        }
        try
        {
            return _handler(request);
        }
        catch (Exception ex)
        {
            return DevHttpResponse.Text(500, ex.Message);
        }
    }

    private async Task<DevHttpRequest?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[MaxHeaderBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token).ConfigureAwait(false);
            // Zero bytes means the peer closed its side before the head was complete, so there is
            // nothing to answer.
            if (read == 0)
            {
                return null;
            }
            length += read;
            // The whole buffer is decoded again after each read because the blank line may be
            // split, for example with one CRLF ending a read and the next CRLF starting another.
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                // Only the first line is used; header fields are ignored.
                return ParseRequestLine(text[..text.IndexOf("\r\n", StringComparison.Ordinal)]);
            }
        }
        return null;
    }

    /// <summary>
    /// Requires exactly three parts separated by single spaces, otherwise returns null and the
    /// connection closes unanswered. "GET /info/?a=1 HTTP/1.1" gives method GET, path "/info/" and
    /// query "a=1". The path is unescaped after the split, so an encoded "%3F" stays part of it,
    /// while the query is passed on still encoded.
    /// </summary>
    private static DevHttpRequest? ParseRequestLine(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 3)
        {
            return null;
        }
        var target = parts[1];
        var q = target.IndexOf('?');
        var path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
        return new DevHttpRequest(parts[0], path, q < 0 ? string.Empty : target[(q + 1)..]);
    }

    private async Task WriteAsync(NetworkStream stream, bool headOnly, DevHttpResponse response)
    {
        // A declared length replaces the real one in the header only; the loop below still sends
        // the actual body.
        var length = response.DeclaredLength ?? response.Body.Length;
        var head = $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\nContent-Type: {response.ContentType}\r\n"
            + $"Content-Length: {length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        if (headOnly)
        {
            return;
        }
        // Without a chunk size the body goes out in one piece. The minimum of 1 keeps the step
        // positive for an empty body. With 10 bytes and a chunk size of 4, the pieces are 4, 4 and
        // 2 bytes.
        var chunk = response.ChunkSize > 0 ? response.ChunkSize : Math.Max(1, response.Body.Length);
        for (var offset = 0; offset < response.Body.Length; offset += chunk)
        {
            if (response.ChunkDelay > TimeSpan.Zero)
            {
                await Task.Delay(response.ChunkDelay, _stop.Token).ConfigureAwait(false);
            }
            var count = Math.Min(chunk, response.Body.Length - offset);
            await stream.WriteAsync(response.Body.AsMemory(offset, count), _stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
