using System.Net;
using System.Net.Sockets;
using Kestrel;

namespace Net.Bench;

/// <summary>Bytes the process allocates per received 16-byte frame on the real loopback path, and how much of it is not the buffer the scripts get.</summary>
internal static class AllocationBench
{
    private const int BodySize = 16;

    public readonly record struct Result(double PerFrame, double BeyondByteBuffer);

    public static Result Run(int frames)
    {
        var stream = Streams.OfFrames(BodySize, frames * (BodySize + 4), out frames);
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var listener = new CountingListener();
        var client = new SocketClient(listener);
        client.OnRegister();
        client.ConnectServer("127.0.0.1", ((IPEndPoint)server.LocalEndpoint).Port, 1000);
        using var peer = server.AcceptSocket();
        listener.WaitOne();

        // One warm-up pass so that first-use costs (JIT, the accumulator's growth, socket state) are not counted.
        Send(peer, stream, listener, frames);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Send(peer, stream, listener, frames);
        var after = GC.GetTotalAllocatedBytes(precise: true);
        client.Close();

        var perFrame = (double)(after - before) / frames;
        return new Result(perFrame, perFrame - ByteBufferSize());
    }

    private static void Send(Socket peer, byte[] stream, CountingListener listener, int frames)
    {
        var sent = peer.Send(stream);
        if (sent != stream.Length)
        {
            throw new InvalidOperationException($"sent {sent} of {stream.Length} bytes");
        }
        for (var i = 0; i < frames; i++)
        {
            listener.WaitOne();
        }
    }

    // What one hand-over buffer costs: the ByteBuffer and its array of body plus 4-byte length.
    private static double ByteBufferSize()
    {
        const int Count = 10_000;
        var keep = new ByteBuffer[Count];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Count; i++)
        {
            keep[i] = new ByteBuffer(new byte[4 + BodySize]);
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(keep);
        return (double)(after - before) / Count;
    }
}
