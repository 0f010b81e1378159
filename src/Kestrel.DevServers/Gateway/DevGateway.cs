/*
 * Accepts TCP connections and answers length-prefixed messages until disposed. Start opens the
 * listener and launches AcceptLoopAsync, which gives each socket its own ServeAsync task; that
 * task reads a frame, lets ReplyAsync build and send the answer from GatewayMessages, and only
 * then reads the next. Accepting, receiving and sending share the token of _stop, so cancelling it
 * releases them all, which DisposeAsync relies on when it waits for the loop and the sessions.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.DevServers.Gateway;

/// <summary>
/// A development gateway: a test peer that speaks the game's framing and answers the few messages of
/// <see cref="GatewayMessages"/>. Each connection is served in order, one reply per request.
/// </summary>
public sealed class DevGateway : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Called from the accept loop and from sessions running side by side, so the callback must
    /// cope with concurrent calls.
    /// </summary>
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Doubles as its own lock, since the accept loop changes it and DisposeAsync copies it.
    /// </summary>
    private readonly List<Task> _sessions = [];
    /// <summary>
    /// Starts out completed, so that disposing a gateway that was not started has nothing to wait
    /// for.
    /// </summary>
    private Task _acceptLoop = Task.CompletedTask;
    private int _disposed;

    /// <summary>Creates a gateway on <paramref name="address"/> (loopback unless told otherwise) and <paramref name="port"/> (0 picks a free one).</summary>
    public DevGateway(IPAddress? address = null, int port = 0, TimeProvider? clock = null, Action<string>? log = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _clock = clock ?? TimeProvider.System;
        _log = log ?? (_ => { });
    }

    /// <summary>The local end point the gateway listens on, once started.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>Starts listening and accepting connections.</summary>
    public void Start()
    {
        _listener.Start();
        // Logged after the listener has started, because port 0 is replaced by a real port only
        // then.
        _log($"gateway: listening on {EndPoint}");
        _acceptLoop = AcceptLoopAsync();
    }

    /// <summary>Stops listening, ends every session and waits for them; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        // Cancelled before the listener stops, so the accept loop can tell the shutdown from a
        // failed accept.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        // Once the loop has ended no session can be added, which makes the copy below complete.
        await _acceptLoop.ConfigureAwait(false);
        Task[] sessions;
        lock (_sessions)
        {
            sessions = [.. _sessions];
        }
        await Task.WhenAll(sessions).ConfigureAwait(false);
        // Comes last because the sessions use its token until they end.
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Tested before the SocketException case, so an accept broken off by the shutdown
                // ends the loop without being logged as a failure.
                return;
            }
            catch (SocketException e)
            {
                _log($"gateway: accept failed: {e.Message}");
                continue;
            }
            lock (_sessions)
            {
                // Drops finished sessions at each new connection, so the list does not grow with
                // all the connections ever made.
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(ServeAsync(socket));
            }
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        var peer = socket.RemoteEndPoint?.ToString() ?? "?";
        _log($"gateway: {peer} connected");
        socket.NoDelay = true;
        var header = new byte[2];
        // Holds the longest payload a two-byte length can name, 65535 bytes. It is reused for each
        // message, which works because the reply is awaited before the next read.
        var payload = new byte[ushort.MaxValue];
        try
        {
            using (socket)
            {
                while (await ReadExactAsync(socket, header).ConfigureAwait(false))
                {
                    // Counts the bytes after the header, message id included. A length of 0 reads
                    // nothing and goes on to ReplyAsync as an empty payload.
                    int length = BinaryPrimitives.ReadUInt16BigEndian(header);
                    if (!await ReadExactAsync(socket, payload.AsMemory(0, length)).ConfigureAwait(false))
                    {
                        break;
                    }
                    await ReplyAsync(socket, peer, payload.AsMemory(0, length)).ConfigureAwait(false);
                }
            }
            _log($"gateway: {peer} closed");
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            _log($"gateway: {peer} ended: {e.Message}");
        }
    }

    private async Task ReplyAsync(Socket socket, string peer, ReadOnlyMemory<byte> payload)
    {
        ushort replyId;
        byte[] body;
        // Too short to hold an id: the peer gets an error reply and the connection stays open.
        if (payload.Length < 2)
        {
            replyId = GatewayMessages.Error;
            body = GatewayMessages.ErrorBody(0, "payload has no message id");
        }
        else
        {
            // The request's id is read little-endian, while the length and the reply's id are
            // big-endian.
            var id = BinaryPrimitives.ReadUInt16LittleEndian(payload.Span);
            replyId = GatewayMessages.Answer(id, payload.Span[2..], _clock, out body);
            _log($"gateway: {peer} {GatewayMessages.Describe(id, payload.Span[2..])} → {replyId}");
        }
        // Two bytes of length, two of id, then the body. The length leaves itself out: a 3-byte
        // body gives a 7-byte frame announcing 5, and a body may have at most 65533 bytes.
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(2 + body.Length));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), replyId);
        body.CopyTo(frame, 4);
        await socket.SendAsync(frame, SocketFlags.None, _stop.Token).ConfigureAwait(false);
    }

    // False when the peer closed the connection before the buffer was filled.
    private async Task<bool> ReadExactAsync(Socket socket, Memory<byte> buffer)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            // One receive may bring only part of a message, so reading goes on behind what has
            // arrived until the buffer is full.
            var read = await socket.ReceiveAsync(buffer[filled..], SocketFlags.None, _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return false;
            }
            filled += read;
        }
        return true;
    }
}
