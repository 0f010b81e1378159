/*
 * Tests FrameAccumulator for correctness, not speed, by checking it against a second, simpler
 * parser. For each stream, Run has Feed push the bytes through a fresh accumulator in random
 * slices while a callback collects the frames in one shared list. Compare then parses the same
 * bytes whole and reports the first disagreement, so it must follow Feed, whose list and error
 * flag it reads. One seeded generator drives all choices, which makes a run repeatable from its
 * seed.
 */
using Kestrel;

namespace Net.Bench;

/// <summary>
/// Random and mutated gateway streams, each cut into random reads, through the client's frame reassembly; every
/// stream must give exactly the frames a plain whole-stream parser finds, and a bad length field must end it as an
/// error after them. Anything else (a different frame, an exception of another kind) counts as a crash.
/// </summary>
internal static class FuzzBench
{
    public readonly record struct Outcome(long Streams, long Crashes, long Frames, string? FirstCrash);

    public static Outcome Run(int streams, int seed)
    {
        var random = new Random(seed);
        var valid = ValidStream(random, 64);
        var crashes = 0L;
        var frames = 0L;
        string? first = null;
        var delivered = new List<(int Id, byte[] HandOver)>();
        void OnFrame(int id, byte[] handOver) => delivered.Add((id, handOver));
        Action<int, byte[]> onFrame = OnFrame;
        for (var i = 0; i < streams; i++)
        {
            if (i % 4096 == 0)
            {
                // The mutated and truncated cases share this stream and work on copies of it. It
                // is renewed only every 4096 streams because building 64 frames costs far more
                // than one case.
                valid = ValidStream(random, 64);
            }
            // The kinds rotate with the index: stream 3 is random bytes, 4 is mutated, 5 is a
            // valid stream cut at any point, from empty to whole.
            var stream = (i % 3) switch
            {
                0 => RandomBytes(random),
                1 => Mutated(random, valid),
                _ => valid.AsSpan(0, random.Next(valid.Length + 1)).ToArray(),
            };
            delivered.Clear();
            var failure = Feed(stream, random, onFrame, out var ended);
            // An unexpected exception takes precedence, and the comparison is then skipped because
            // the frame list may be incomplete.
            var mismatch = failure ?? Compare(stream, delivered, ended);
            frames += delivered.Count;
            if (mismatch != null)
            {
                crashes++;
                // Only the first failure is described. Its stream depends on every earlier draw,
                // so reproducing it means running again from the start with the same seed.
                first ??= $"stream {i}: {mismatch}";
            }
        }
        return new Outcome(streams, crashes, frames, first);
    }

    /// <summary>
    /// Null covers both a normal end and InvalidDataException, with the out flag telling them
    /// apart. Any other exception comes back as text.
    /// </summary>
    private static string? Feed(byte[] stream, Random random, Action<int, byte[]> onFrame, out bool endedByError)
    {
        endedByError = false;
        var accumulator = new FrameAccumulator();
        try
        {
            for (var at = 0; at < stream.Length;)
            {
                // One slice in four may reach MAX_READ bytes; the others hold 1 to 63, which
                // splits headers and bodies across appends. The minimum of 1 keeps the loop
                // advancing.
                var take = Math.Min(stream.Length - at, random.Next(1, random.Next(4) == 0 ? SocketClient.MAX_READ + 1 : 64));
                accumulator.Append(stream.AsSpan(at, take), onFrame);
                at += take;
            }
            return null;
        }
        catch (InvalidDataException)
        {
            endedByError = true;
            return null;
        }
        catch (Exception ex)
        {
            return ex.GetType().Name + ": " + ex.Message;
        }
    }

    // The plain parse of the whole stream: what the reassembly must agree with.
    private static string? Compare(byte[] stream, List<(int Id, byte[] HandOver)> delivered, bool endedByError)
    {
        var at = 0;
        var index = 0;
        var invalid = false;
        while (stream.Length - at >= 4)
        {
            // The big-endian length counts the 2-byte id and the body, but not itself: 00 05 means
            // a 3-byte body and a frame of 7 bytes.
            var length = (stream[at] << 8) | stream[at + 1];
            if (length < 2)
            {
                invalid = true;
                break;
            }
            // An incomplete last frame is a normal end, not an error. The same goes for a tail
            // under 4 bytes, even if its length field is already bad.
            if (stream.Length - at - 2 < length)
            {
                break;
            }
            if (index >= delivered.Count)
            {
                return $"frame {index} missing";
            }
            var (id, handOver) = delivered[index++];
            var body = stream.AsSpan(at + 4, length - 2);
            // The hand-over array is a 4-byte body length in the machine's byte order, followed by
            // exactly the body.
            if (id != ((stream[at + 2] << 8) | stream[at + 3]) || BitConverter.ToUInt32(handOver, 0) != body.Length || !handOver.AsSpan(4).SequenceEqual(body))
            {
                return $"frame {index - 1} differs";
            }
            at += 2 + length;
        }
        if (index != delivered.Count)
        {
            return $"{delivered.Count - index} frames more than the stream holds";
        }
        return invalid == endedByError ? null : $"ended by error: {endedByError}, expected {invalid}";
    }

    private static byte[] ValidStream(Random random, int count)
    {
        var stream = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            // The largest body is 65,533 bytes, as the upper bound is exclusive; with the id that
            // gives 65,535, the most the 16-bit length can hold.
            var body = new byte[random.Next(8) == 0 ? random.Next(1024, 65534) : random.Next(0, 64)];
            random.NextBytes(body);
            stream.WriteByte((byte)((body.Length + 2) >> 8));
            stream.WriteByte((byte)(body.Length + 2));
            stream.WriteByte((byte)random.Next(256));
            stream.WriteByte((byte)random.Next(256));
            stream.Write(body);
        }
        return stream.ToArray();
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 512)];
        random.NextBytes(bytes);
        return bytes;
    }

    // A valid stream with a few bytes flipped, dropped or inserted.
    private static byte[] Mutated(Random random, byte[] valid)
    {
        var bytes = new List<byte>(valid.AsSpan(0, Math.Min(valid.Length, random.Next(16, 4096))).ToArray());
        // One to three edits, fewer if the list runs empty. A removed or inserted byte shifts the
        // rest, so later length fields are read from the wrong place.
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(3))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.RemoveAt(at);
                    break;
                default:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
