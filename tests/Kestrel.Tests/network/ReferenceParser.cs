namespace Kestrel.Tests.Network;

/// <summary>The gateway framing parsed the plain way, over a whole stream at once: what the client must agree with.</summary>
internal static class ReferenceParser
{
    public sealed record Result(List<(int Id, byte[] Body)> Frames, bool Invalid);

    public static Result Parse(ReadOnlySpan<byte> stream)
    {
        var frames = new List<(int, byte[])>();
        var at = 0;
        while (stream.Length - at >= 4)
        {
            var length = (stream[at] << 8) | stream[at + 1];
            if (length < 2)
            {
                return new Result(frames, true);
            }
            if (stream.Length - at - 2 < length)
            {
                break;
            }
            var id = (stream[at + 2] << 8) | stream[at + 3];
            frames.Add((id, stream.Slice(at + 4, length - 2).ToArray()));
            at += 2 + length;
        }
        return new Result(frames, false);
    }

    /// <summary>One frame on the wire: length, id, body.</summary>
    public static byte[] Frame(int id, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        frame[0] = (byte)((body.Length + 2) >> 8);
        frame[1] = (byte)(body.Length + 2);
        frame[2] = (byte)(id >> 8);
        frame[3] = (byte)id;
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A random stream of valid frames, mostly small, some large.</summary>
    public static byte[] RandomFrames(Random random, int count)
    {
        var stream = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            var size = random.Next(10) switch
            {
                0 => random.Next(1024, 65534),
                1 => 0,
                _ => random.Next(1, 200),
            };
            var body = new byte[size];
            random.NextBytes(body);
            stream.Write(Frame(random.Next(65536), body));
        }
        return stream.ToArray();
    }

    /// <summary>Hand-over bytes (4-byte little-endian length, body) decoded back to the body, checking the length.</summary>
    public static byte[] Body(byte[] handOver)
    {
        var length = BitConverter.ToUInt32(handOver, 0);
        Assert.Equal(handOver.Length - 4, (int)length);
        return handOver[4..];
    }
}
