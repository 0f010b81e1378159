/*
 * Gives the analytics and crash report tests a real HTTP endpoint to post to. The constructor
 * starts listening and leaves AcceptLoop running in the background; each connection goes to Serve,
 * which reads one request, queues its body in Bodies and answers. Tests read Bodies once the
 * sender has finished, and Dispose ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Tests.Platform;

/// <summary>A small HTTP collector on a loopback port: takes POST bodies and answers 200, one request per connection.</summary>
internal sealed class LoopbackCollector : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests side by side do not collide. The real
    /// number is known only after Start, which is why the constructor calls it before Url can be
    /// read.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackCollector()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/collect";

    public ConcurrentQueue<string> Bodies { get; } = new();

    /// <summary>A loopback URL on which nothing listens.</summary>
    public static string DownUrl()
    {
        // Binding finds a port that was free a moment ago, and stopping leaves it closed, so a
        // connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/collect";
    }

    public void Dispose()
    {
        // Either call ends the pending accept with one of the exceptions AcceptLoop takes as its
        // signal to return.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Each connection gets its own task, so a slow sender does not hold up the next
            // accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reading one byte at a time stops exactly after the blank line, so no byte of the
            // body is swallowed with the head. A peer that closes earlier leaves no entry in
            // Bodies.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one) == 0)
                {
                    return;
                }
                head.Append((char)one[0]);
            }
            // Without a Content-Length header the length is 0, and an empty body is queued.
            var length = head.ToString().Split("\r\n")
                .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l["Content-Length:".Length..].Trim()))
                .FirstOrDefault();
            var body = new byte[length];
            await stream.ReadExactlyAsync(body);
            // The body is queued before the answer goes out, so a sender that has seen the 200 can
            // count on it being in Bodies.
            Bodies.Enqueue(Encoding.UTF8.GetString(body));
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        }
    }
}
