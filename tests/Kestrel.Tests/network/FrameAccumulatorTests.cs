/*
 * Checks that FrameAccumulator turns a byte stream into the same frames however the stream is cut
 * into chunks. Feed plays the socket: it appends one slice after another and collects what the
 * callback hands over, with ReferenceParser.Body checking and stripping the length in front of
 * each body. The random test compares the outcome with ReferenceParser, which sees the whole
 * stream at once, and the others use hand-built bytes for the edges of the 16-bit length. Each
 * accumulator keeps its pending bytes between calls, so a test needs its own.
 */
using Kestrel;

namespace Kestrel.Tests.Network;

public class FrameAccumulatorTests
{
    /// <summary>
    /// The sizes may be an endless sequence, because the loop ends once the stream is used up. If a
    /// finite sequence runs out first, the assertion after the loop fails rather than letting a
    /// half-fed stream pass.
    /// </summary>
    private static List<(int Id, byte[] Body)> Feed(FrameAccumulator accumulator, byte[] stream, IEnumerable<int> chunkSizes)
    {
        var frames = new List<(int, byte[])>();
        var at = 0;
        foreach (var size in chunkSizes)
        {
            // The last chunk is clamped to what is left: with 10 bytes, 8 already fed and a size
            // of 7, only 2 are taken.
            var take = Math.Min(size, stream.Length - at);
            accumulator.Append(stream.AsSpan(at, take), (id, handOver) => frames.Add((id, ReferenceParser.Body(handOver))));
            at += take;
            if (at == stream.Length)
            {
                break;
            }
        }
        Assert.Equal(stream.Length, at);
        return frames;
    }

    /// <summary>
    /// Never ends by itself, so only a consumer that stops, as Feed does, may enumerate it. The
    /// upper bound of Next is exclusive, hence the + 1 that makes maxChunk itself possible.
    /// </summary>
    private static IEnumerable<int> RandomChunks(Random random, int maxChunk)
    {
        while (true)
        {
            yield return random.Next(1, maxChunk + 1);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 64)]
    [InlineData(4, 8192)]
    [InlineData(5, 200_000)]
    public void Random_chunking_matches_the_reference_parser(int seed, int maxChunk)
    {
        var random = new Random(seed);
        // With one-byte chunks each byte costs an Append call, so that case gets a shorter stream.
        var stream = ReferenceParser.RandomFrames(random, maxChunk == 1 ? 30 : 120);
        // A truncated last frame must stay pending, never delivered.
        stream = stream[..^random.Next(1, 5)];
        var accumulator = new FrameAccumulator();

        var frames = Feed(accumulator, stream, RandomChunks(random, maxChunk));

        // The cut removes 1 to 4 bytes and the shortest frame has 4, so only the last frame is
        // touched. The parser stops there without reporting the stream as invalid.
        var expected = ReferenceParser.Parse(stream);
        Assert.False(expected.Invalid);
        Assert.Equal(expected.Frames.Count, frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.Equal(expected.Frames[i].Id, frames[i].Id);
            Assert.Equal(expected.Frames[i].Body, frames[i].Body);
        }
        // The largest length, 65535, plus its own 2 bytes gives 65537, so an unfinished frame
        // stays under this limit.
        Assert.True(accumulator.PendingBytes < 65537 + 8192);
    }

    [Fact]
    public void Largest_frame_arrives_whole_over_many_reads()
    {
        // 65533 body bytes and the 2-byte id make 65535, the largest value the length can hold.
        var body = new byte[65533];
        new Random(9).NextBytes(body);
        var stream = ReferenceParser.Frame(0xBEEF, body);
        Assert.Equal(65537, stream.Length);
        Assert.Equal("FFFF", Convert.ToHexString(stream, 0, 2));

        // Nine reads have to cover all 65537 bytes, or the final assertion in Feed fails.
        var frames = Feed(new FrameAccumulator(), stream, Enumerable.Repeat(SocketClient.MAX_READ, 9));

        var frame = Assert.Single(frames);
        Assert.Equal(0xBEEF, frame.Id);
        Assert.Equal(body, frame.Body);
    }

    [Fact]
    public void Header_is_parsed_again_whole_once_the_body_arrives()
    {
        var accumulator = new FrameAccumulator();
        var handOvers = new List<(int, byte[])>();
        void Add(string hex) => accumulator.Append(Convert.FromHexString(hex), (id, h) => handOvers.Add((id, h)));

        // Length 5 counts the id and three body bytes. The chunk ends halfway through the id 03E9,
        // which is 1001.
        Add("000503");
        Assert.Empty(handOvers);
        Add("E9");
        Assert.Empty(handOvers);
        Assert.Equal(4, accumulator.PendingBytes);
        Add("6162");
        Assert.Empty(handOvers);
        // The last body byte shares its chunk with a complete second frame of length 2, id 11 and
        // no body, so one Append has to deliver both.
        Add("63" + "0002000B");

        Assert.Equal(2, handOvers.Count);
        Assert.Equal(1001, handOvers[0].Item1);
        // The length handed over is little-endian and counts the body alone, 3 here, while the
        // wire length was big-endian 5.
        Assert.Equal("03000000616263", Convert.ToHexString(handOvers[0].Item2));
        Assert.Equal(11, handOvers[1].Item1);
        Assert.Equal("00000000", Convert.ToHexString(handOvers[1].Item2));
        Assert.Equal(0, accumulator.PendingBytes);
    }

    [Fact]
    public void Several_frames_in_one_chunk_come_out_in_order()
    {
        var stream = ReferenceParser.Frame(1, [1]).Concat(ReferenceParser.Frame(2, [])).Concat(ReferenceParser.Frame(3, [3, 3])).ToArray();
        var frames = Feed(new FrameAccumulator(), stream, [stream.Length]);
        Assert.Equal([1, 2, 3], frames.Select(f => f.Id));
        Assert.Equal(new byte[] { 3, 3 }, frames[2].Body);
    }

    [Theory]
    [InlineData("0000FFFF")]
    [InlineData("0001FFFF")]
    public void Length_below_two_fails_after_the_frames_before_it(string badHeader)
    {
        // A length below 2 cannot even cover the id. The bytes after the bad header form a valid
        // frame with id 1, which must not be delivered.
        var stream = ReferenceParser.Frame(7, [1, 2]).Concat(Convert.FromHexString(badHeader + "0003000101")).ToArray();
        var frames = new List<int>();
        var accumulator = new FrameAccumulator();
        // The callback for frame 7 runs before the same Append call throws, so that frame is kept.
        Assert.Throws<InvalidDataException>(() => accumulator.Append(stream, (id, _) => frames.Add(id)));
        Assert.Equal([7], frames);
        Assert.True(ReferenceParser.Parse(stream).Invalid);
    }
}
