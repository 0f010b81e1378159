/*
 * Tests SocketClient over real loopback connections, with LoopbackPeer as the gateway and
 * RecordingListener collecting the events and log lines. Most tests connect first, then act on one
 * side and check what arrives on the other. Frames come in as events with a buffer, while Connect,
 * Exception and Disconnect carry null. Events are awaited where the network decides the timing and
 * taken with TryTake where they must already be queued when a call returns.
 */
using System.Net.Sockets;
using Kestrel;

namespace Kestrel.Tests.Network;

public class SocketClientTests
{
    /// <summary>
    /// OnRegister has to run before ConnectServer, which otherwise throws.
    /// </summary>
    private static SocketClient NewClient(RecordingListener listener)
    {
        var client = new SocketClient(listener);
        client.OnRegister();
        return client;
    }

    /// <summary>
    /// Returns only after the peer has accepted and the Connect event has been taken, so the next
    /// event a test reads belongs to its own actions. The caller owns the accepted socket and has
    /// to dispose it.
    /// </summary>
    private static async Task<(SocketClient Client, Socket Peer)> ConnectAsync(LoopbackPeer peer, RecordingListener listener)
    {
        var client = NewClient(listener);
        client.ConnectServer("127.0.0.1", peer.Port, 1000);
        var accepted = await peer.AcceptAsync();
        await listener.ExpectAsync(Protocal.Connect);
        return (client, accepted);
    }

    [Fact]
    public async Task Frames_in_odd_chunks_are_delivered_whole_then_a_peer_close_is_event_13()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var (client, remote) = await ConnectAsync(peer, listener);
        Assert.True(client.IsConnected);

        var stream = ReferenceParser.Frame(1001, "abc"u8.ToArray())
            .Concat(ReferenceParser.Frame(Protocal.Disconnect, []))
            .Concat(ReferenceParser.Frame(7, new byte[20_000])).ToArray();
        // The first frame is 7 bytes long. The cuts after 3 and 6 bytes fall inside its id and its
        // body, and the last chunk brings its final byte together with both later frames.
        foreach (var chunk in stream.Chunk(3).Take(2).Append(stream[6..]))
        {
            await remote.SendAsync(chunk, SocketFlags.None);
        }
        var first = await listener.NextAsync();
        Assert.Equal(1001, first.Code);
        Assert.Equal("abc"u8.ToArray(), first.Data!.ReadBuffer());
        // A gateway message numbered like a connection event differs only by carrying a buffer.
        var second = await listener.NextAsync();
        Assert.Equal(Protocal.Disconnect, second.Code);
        Assert.Empty(second.Data!.ReadBuffer());
        var third = await listener.NextAsync();
        Assert.Equal(20_000, third.Data!.ReadBuffer().Length);

        // An orderly shutdown makes the client's read return zero bytes, which is reported as
        // Disconnect and not as Exception.
        remote.Shutdown(SocketShutdown.Both);
        remote.Dispose();
        await listener.ExpectAsync(Protocal.Disconnect);
        Assert.False(client.IsConnected);
        Assert.Contains("log: Connection closed:>bytesRead < 1 Distype:>Disconnect", listener.Lines);
    }

    [Fact]
    public async Task Outgoing_payloads_go_out_behind_a_big_endian_length_in_call_order()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var (client, remote) = await ConnectAsync(peer, listener);
        using var remoteScope = remote;

        var big = new byte[65535];
        new Random(3).NextBytes(big);
        var message = new ByteBuffer();
        message.WriteShort(1002);
        message.WriteString("hi");
        // An empty payload still goes out, as the bare length 0000.
        client.WriteMessage([]);
        client.WriteMessage(new byte[300]);
        client.SendMessage(message);
        client.SendMessage("héllo");
        client.SessionSend(big);

        Assert.Equal("0000", Convert.ToHexString(await LoopbackPeer.ReadAsync(remote, 2)));
        Assert.Equal("012C", Convert.ToHexString(await LoopbackPeer.ReadAsync(remote, 2)));
        Assert.Equal(new byte[300], await LoopbackPeer.ReadAsync(remote, 300));
        // Only the length is big-endian. Its 6 bytes are the short 1002 as EA03, the string length
        // 2 as 0200, and "hi".
        Assert.Equal("0006EA0302006869", Convert.ToHexString(await LoopbackPeer.ReadAsync(remote, 8)));
        // The text goes out without a length of its own, one byte per character, and é becomes 3F,
        // a question mark. That is why the length is 5.
        Assert.Equal("000568" + "3F6C6C6F", Convert.ToHexString(await LoopbackPeer.ReadAsync(remote, 7)));
        Assert.Equal("FFFF", Convert.ToHexString(await LoopbackPeer.ReadAsync(remote, 2)));
        Assert.Equal(big, await LoopbackPeer.ReadAsync(remote, big.Length));
        // SendMessage uses up the buffer it is given, so a caller cannot read or send it again.
        Assert.Throws<ObjectDisposedException>(() => message.ToBytes());
        Assert.DoesNotContain(listener.Lines, l => l.StartsWith("error:"));
    }

    [Fact]
    public async Task Oversized_payload_is_refused_and_nothing_is_sent()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var (client, remote) = await ConnectAsync(peer, listener);
        using var remoteScope = remote;

        // 65536 is one more than the 16-bit length can express, and the call throws before
        // anything is written.
        Assert.Throws<ArgumentException>(() => client.WriteMessage(new byte[65536]));
        client.WriteMessage([0x42]);

        // The first bytes the peer reads belong to the later payload, which proves that no part of
        // the refused one went out.
        Assert.Equal("000142", Convert.ToHexString(await LoopbackPeer.ReadAsync(remote, 3)));
        Assert.True(client.IsConnected);
    }

    [Fact]
    public void Sending_with_no_connection_queues_event_13_before_returning()
    {
        var listener = new RecordingListener();
        var client = NewClient(listener);

        client.WriteMessage([1, 2]);

        // Taken without waiting: the event must be in the queue by the time WriteMessage returns.
        Assert.True(listener.TryTake(out var entry));
        Assert.Equal((Protocal.Disconnect, null), entry);
        Assert.Equal(
            ["log: Connection closed:>connect error Distype:>Disconnect", "warning: client not connected or disconnected."],
            listener.Lines);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("no-such-host.invalid")]
    public async Task A_refused_or_unresolvable_connection_is_event_12(string host)
    {
        int port;
        using (var closed = new LoopbackPeer())
        {
            // The listener is disposed before the port is used, so nothing accepts connections
            // there. The other host name ends in .invalid, a domain reserved so that it never
            // resolves.
            port = closed.Port;
        }
        var listener = new RecordingListener();
        var client = NewClient(listener);

        client.ConnectServer(host, port, 1000);

        await listener.ExpectAsync(Protocal.Exception);
        Assert.False(client.IsConnected);
        // The text in between comes from the failure and differs between the cases, so only the
        // start and end are compared.
        Assert.Contains(listener.Lines, l => l.StartsWith("log: Connection closed:>") && l.EndsWith(" Distype:>Exception"));
    }

    /// <summary>
    /// Port 65536 is outside the valid range and port 0 cannot be connected to. Both fail within
    /// the ConnectServer call, which neither throws nor reports an event or a log line.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    public void A_start_that_fails_at_once_is_silent(int port)
    {
        var listener = new RecordingListener();
        var client = NewClient(listener);

        client.ConnectServer("127.0.0.1", port, 1000);

        Assert.False(client.IsConnected);
        Assert.False(listener.TryTake(out _));
        Assert.Empty(listener.Lines);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("length0")]
    [InlineData("length1")]
    public async Task A_reset_or_a_length_below_two_mid_stream_is_event_12_after_the_frames_before_it(string fault)
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var (client, remote) = await ConnectAsync(peer, listener);

        await remote.SendAsync(ReferenceParser.Frame(5, [1]), SocketFlags.None);
        // Frame 5 is awaited before the fault is sent, since a reset can discard data that the
        // client has not read yet.
        Assert.Equal(5, (await listener.NextAsync()).Code);
        // The first two tails carry a length of 0 or 1. The reset case announces 16 bytes but
        // sends 3, so the connection breaks off inside a frame.
        var tail = fault switch
        {
            "length0" => "0000" + "00050001",
            "length1" => "0001ABCD",
            _ => "0010" + "0001AA",
        };
        await remote.SendAsync(Convert.FromHexString(tail), SocketFlags.None);
        if (fault == "reset")
        {
            LoopbackPeer.Reset(remote);
        }

        await listener.ExpectAsync(Protocal.Exception);
        Assert.False(client.IsConnected);
        remote.Dispose();
    }

    [Fact]
    public async Task Close_is_silent_and_the_next_connection_starts_from_an_empty_accumulator()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var (client, first) = await ConnectAsync(peer, listener);
        // Half a frame is pending when the scripts close the connection.
        await first.SendAsync(Convert.FromHexString("0010000100"), SocketFlags.None);
        client.Close();
        Assert.False(client.IsConnected);
        // The peer reads nothing more, which shows that Close ended the connection on the wire
        // too.
        Assert.Empty(await LoopbackPeer.ReadAsync(first, 1));
        first.Dispose();

        client.ConnectServer("127.0.0.1", peer.Port, 1000);
        using var second = await peer.AcceptAsync();
        // If the 5 old bytes were still pending, this frame would be taken for the body of the old
        // one. That one needs 18 bytes in all and would have only 10, so event 9 would never come.
        await second.SendAsync(ReferenceParser.Frame(9, [4]), SocketFlags.None);

        // The closed connection's outstanding read completed meanwhile and must have queued nothing.
        await listener.ExpectAsync(Protocal.Connect);
        var entry = await listener.NextAsync();
        Assert.Equal(9, entry.Code);
        Assert.Equal(new byte[] { 4 }, entry.Data!.ReadBuffer());
        Assert.DoesNotContain(listener.Lines, l => l.StartsWith("log: Connection closed"));
    }

    [Fact]
    public async Task Nothing_of_a_flooding_connection_is_queued_once_Close_has_returned()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var client = NewClient(listener);
        // Close lands at a random point of the read path, most often in the middle of parsing a chunk of frames.
        for (var round = 0; round < 10; round++)
        {
            client.ConnectServer("127.0.0.1", peer.Port, 1000);
            using var remote = await peer.AcceptAsync();
            using var flood = new FloodingGateway(remote);
            await listener.ExpectAsync(Protocal.Connect);
            // Added is not reset between rounds, so the threshold rises with it: 2 in the first
            // round, for Connect and one frame, then 1002, up to 9002.
            while (listener.Added < 2 + (round * 1000))
            {
                await Task.Yield();
            }

            client.Close();
            // Read after Close has returned, so any higher count later means that an event slipped
            // through. Waiting for the gateway to finish and 50 ms more gives a late read time to
            // show itself.
            var queuedByClose = listener.Added;
            await flood.Sending.WaitAsync(TimeSpan.FromSeconds(20));
            await Task.Delay(50);

            Assert.Equal(queuedByClose, listener.Added);
            // Empties the queue, or the next round would find an old frame where it expects
            // Connect.
            while (listener.TryTake(out _))
            {
            }
        }
        Assert.DoesNotContain(listener.Lines, l => l.StartsWith("log: Connection closed"));
    }

    [Fact]
    public async Task A_gateway_that_stops_reading_ends_the_connection_as_a_read_error_at_the_write_bound()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var limits = new NetworkSettings { MaxWriteBytesInFlight = 1 << 20 };
        var client = new SocketClient(listener, limits);
        client.OnRegister();
        client.ConnectServer("127.0.0.1", peer.Port, 1000);
        using var remote = await peer.AcceptAsync();
        await listener.ExpectAsync(Protocal.Connect);

        // The peer reads nothing: once the kernel's buffers are full every write stays in flight.
        var sends = 0;
        // The cap on sends makes the test fail at the next assertion, instead of looping forever,
        // if the bound never takes effect.
        while (client.IsConnected && sends < 100_000)
        {
            client.WriteMessage(new byte[SocketClient.MaxPayload]);
            sends++;
        }

        Assert.False(client.IsConnected);
        // The event is taken without waiting, so it has to be queued by the time the client counts
        // as disconnected.
        Assert.True(listener.TryTake(out var ended));
        Assert.Equal((Protocal.Exception, null), ended);
        Assert.Contains(listener.Lines, l => l.StartsWith("log: Connection closed:>") && l.Contains("in flight reach the bound") && l.EndsWith("Distype:>Exception"));
        // Nothing more is queued for the closed connection, and the next send finds no connection.
        client.WriteMessage([1]);
        Assert.True(listener.TryTake(out var next));
        Assert.Equal((Protocal.Disconnect, null), next);
        Assert.False(listener.TryTake(out _));
    }

    [Fact]
    public async Task Reconnecting_without_close_closes_the_replaced_connection_silently()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var (client, first) = await ConnectAsync(peer, listener);
        using var firstScope = first;

        client.ConnectServer("127.0.0.1", peer.Port, 1000);
        using var second = await peer.AcceptAsync();
        await listener.ExpectAsync(Protocal.Connect);

        // The empty read shows that the client closed the first socket when it connected again,
        // although Close was not called.
        Assert.Empty(await LoopbackPeer.ReadAsync(first, 1));
        client.WriteMessage([1]);
        Assert.Equal("000101", Convert.ToHexString(await LoopbackPeer.ReadAsync(second, 3)));
        // Closing the replaced connection must not queue event 13, which a handler could take for
        // the end of the new one.
        Assert.False(listener.TryTake(out _));
    }

    [Fact]
    public void Connecting_before_register_or_after_remove_is_refused()
    {
        var client = new SocketClient(new RecordingListener());
        // Assert.Throws wants the exact type, so the ObjectDisposedException expected after
        // OnRemove would not pass here, although it derives from InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => client.ConnectServer("127.0.0.1", 1, 1000));
        client.OnRegister();
        client.OnRemove();
        Assert.Throws<ObjectDisposedException>(() => client.ConnectServer("127.0.0.1", 1, 1000));
    }
}
