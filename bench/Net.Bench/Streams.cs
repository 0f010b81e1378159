using System.Buffers.Binary;

namespace Net.Bench;

/// <summary>Gateway byte streams of equal frames, as the socket would deliver them.</summary>
internal static class Streams
{
    /// <summary>Frames with bodies of <paramref name="bodySize"/> bytes, about <paramref name="totalBytes"/> in all.</summary>
    public static byte[] OfFrames(int bodySize, int totalBytes, out int frames)
    {
        var frameSize = 4 + bodySize;
        frames = Math.Max(1, totalBytes / frameSize);
        var stream = new byte[frames * frameSize];
        var random = new Random(bodySize);
        for (var i = 0; i < frames; i++)
        {
            var frame = stream.AsSpan(i * frameSize, frameSize);
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(bodySize + 2));
            BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)(1000 + (i % 100)));
            random.NextBytes(frame[4..]);
        }
        return stream;
    }
}
