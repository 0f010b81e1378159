/*
 * Measures how fast FrameAccumulator turns a prepared stream into ByteBuffers, next to a plain
 * copy of the same bytes as the upper limit. Run builds the stream once, replays it in MAX_READ
 * slices for several rounds and keeps the fastest; CopyBandwidth repeats the same slicing without
 * parsing.
 */
using System.Diagnostics;
using Kestrel;

namespace Net.Bench;

/// <summary>Frame reassembly from 8,192-byte reads, each frame handed over as a read-mode buffer as the socket does.</summary>
internal static class ReassemblyBench
{
    public readonly record struct Throughput(double MegabytesPerSecond, double FramesPerSecond);

    private const int Rounds = 5;

    public static (Throughput Reassembly, double CopyMegabytesPerSecond) Run(int bodySize, int totalBytes)
    {
        var stream = Streams.OfFrames(bodySize, totalBytes, out var frames);
        var best = TimeSpan.MaxValue;
        var delivered = 0L;
        ByteBuffer? last = null;
        void OnFrame(int id, byte[] handOver)
        {
            last = new ByteBuffer(handOver);
            delivered++;
        }
        // Converted to a delegate once, so the timed loop does not allocate one per Append.
        Action<int, byte[]> onFrame = OnFrame;
        for (var round = 0; round < Rounds; round++)
        {
            // A fresh accumulator per round keeps leftover bytes from carrying over, so its buffer
            // growth is part of each timing.
            var accumulator = new FrameAccumulator();
            delivered = 0;
            var clock = Stopwatch.StartNew();
            for (var at = 0; at < stream.Length; at += SocketClient.MAX_READ)
            {
                accumulator.Append(stream.AsSpan(at, Math.Min(SocketClient.MAX_READ, stream.Length - at)), onFrame);
            }
            best = Min(best, clock.Elapsed);
            // Checked after the clock is read, so a lost or extra frame fails the run without
            // affecting the time.
            if (delivered != frames)
            {
                throw new InvalidOperationException($"reassembly delivered {delivered} of {frames} frames");
            }
        }
        GC.KeepAlive(last);
        // Megabytes are 1,000,000 bytes and include the 4-byte frame headers, as the copy figure
        // does.
        var reassembly = new Throughput(stream.Length / best.TotalSeconds / 1e6, frames / best.TotalSeconds);
        return (reassembly, CopyBandwidth(stream));
    }

    // The limit: the same bytes copied once into a preallocated destination, in reads of the socket's size.
    private static double CopyBandwidth(byte[] stream)
    {
        var destination = new byte[stream.Length];
        var best = TimeSpan.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            for (var at = 0; at < stream.Length; at += SocketClient.MAX_READ)
            {
                var size = Math.Min(SocketClient.MAX_READ, stream.Length - at);
                stream.AsSpan(at, size).CopyTo(destination.AsSpan(at, size));
            }
            best = Min(best, clock.Elapsed);
        }
        GC.KeepAlive(destination);
        return stream.Length / best.TotalSeconds / 1e6;
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
