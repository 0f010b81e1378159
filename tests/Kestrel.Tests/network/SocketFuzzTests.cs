/*
 * Feeds generated byte streams through a loopback socket into one SocketClient and checks that the
 * events it reports match what ReferenceParser makes of the same bytes. BuildStream joins up to 24
 * valid frames to a tail chosen by Ending, and SendChunkedAsync sends the result in uneven pieces.
 * The test then drains the RecordingListener until an event without data arrives, and compares the
 * frames and the final code with the reference.
 */
using System.Net.Sockets;
using Kestrel;

namespace Kestrel.Tests.Network;

public class SocketFuzzTests
{
    /// <summary>
    /// The order is free, but the count is not: the test casts seed % 5 to this type, so a sixth
    /// value would never be drawn.
    /// </summary>
    private enum Ending { Close, Truncated, ShortLength, Reset, Garbage }

    private static byte[] BuildStream(Random random, Ending ending)
    {
        var frames = ReferenceParser.RandomFrames(random, random.Next(0, 25));
        // Close adds no tail, so its stream stops on a frame boundary. Truncated and Reset cut
        // bytes off the end of one more frame, and ShortLength starts with a 0 byte followed by 0
        // or 1.
        var tail = ending switch
        {
            Ending.Truncated => ReferenceParser.Frame(random.Next(65536), new byte[random.Next(1, 3000)])[..^random.Next(1, 50)],
            Ending.ShortLength => [0, (byte)random.Next(2), .. RandomBytes(random, random.Next(2, 40))],
            Ending.Reset => ReferenceParser.Frame(1, new byte[random.Next(10, 20_000)])[..^5],
            Ending.Garbage => RandomBytes(random, random.Next(1, 5000)),
            _ => [],
        };
        return [.. frames, .. tail];
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static async Task SendChunkedAsync(Socket socket, byte[] stream, Random random)
    {
        try
        {
            for (var at = 0; at < stream.Length;)
            {
                // One send in three carries 1 to 7 bytes, so frames get split at awkward places;
                // the others carry up to 19,999 and may hold several frames. Math.Min trims the
                // last piece: with 5 bytes left and 7 drawn, 5 are sent.
                var size = Math.Min(stream.Length - at, random.Next(3) == 0 ? random.Next(1, 8) : random.Next(1, 20_000));
                await socket.SendAsync(stream.AsMemory(at, size), SocketFlags.None);
                at += size;
            }
        }
        catch (SocketException)
        {
            // The client may end the connection first (a bad length); what it reported is checked below.
        }
    }

    [Fact]
    public async Task Random_and_hostile_streams_end_in_the_events_of_the_reference_parser()
    {
        using var peer = new LoopbackPeer();
        var listener = new RecordingListener();
        var client = new SocketClient(listener);
        client.OnRegister();

        for (var seed = 0; seed < 60; seed++)
        {
            // The seed fixes the content, the ending and the chunk sizes, so the seed named in a
            // failure message is enough to rebuild the stream. Sixty seeds give each ending twelve
            // turns.
            var random = new Random(seed);
            var ending = (Ending)(seed % 5);
            var stream = BuildStream(random, ending);
            var expected = ReferenceParser.Parse(stream);

            // The same client connects again for every seed, so state left over from one stream
            // would show up in the next.
            client.ConnectServer("127.0.0.1", peer.Port, 1000);
            using var remote = await peer.AcceptAsync();
            await listener.ExpectAsync(Protocal.Connect);
            await SendChunkedAsync(remote, stream, random);
            if (ending == Ending.Reset)
            {
                LoopbackPeer.Reset(remote);
            }
            else
            {
                // Only the sending side closes, which lets the client read all the bytes before it
                // sees the end.
                remote.Shutdown(SocketShutdown.Send);
            }

            var received = new List<(int Id, byte[] Body)>();
            int end;
            while (true)
            {
                var (code, data) = await listener.NextAsync();
                // An event without data ends the connection, and its code says how. Connect was
                // already taken off the listener above.
                if (data is null)
                {
                    end = code;
                    break;
                }
                received.Add((code, data.ReadBuffer()));
            }

            var context = $"seed {seed}, {ending}, {stream.Length} bytes";
            var expectedEnd = expected.Invalid || ending == Ending.Reset ? Protocal.Exception : Protocal.Disconnect;
            Assert.True(expectedEnd == end, $"{context}: ended with {end}");
            // A reset may discard bytes the client had not read yet: what arrived must still be a prefix.
            var complete = ending != Ending.Reset;
            Assert.True(complete ? received.Count == expected.Frames.Count : received.Count <= expected.Frames.Count,
                $"{context}: {received.Count} frames, reference {expected.Frames.Count}");
            for (var i = 0; i < received.Count; i++)
            {
                Assert.True(expected.Frames[i].Id == received[i].Id && expected.Frames[i].Body.AsSpan().SequenceEqual(received[i].Body),
                    $"{context}: frame {i} differs");
            }
            Assert.False(client.IsConnected, context);
        }
        // An end reported twice, or a frame after the end, would still be queued here.
        Assert.False(listener.TryTake(out _));
    }
}
