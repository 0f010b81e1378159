using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Cuts gateway frames (2-byte big-endian length L of id plus body, 2-byte big-endian id, body) out of a byte stream
/// that arrives in arbitrary chunks. Only the unparsed rest is kept: at most one incomplete frame plus the newest
/// chunk. Each frame is handed over as a body behind a 4-byte little-endian length.
/// </summary>
public sealed class FrameAccumulator
{
    /// <summary>Size of the frame header: length and message id.</summary>
    public const int HeaderSize = 4;

    private byte[] _pending = new byte[SocketClient.MAX_READ];
    private int _count;

    /// <summary>Bytes held back because they do not yet form a whole frame.</summary>
    public int PendingBytes => _count;

    /// <summary>
    /// Adds a chunk and calls <paramref name="onFrame"/> with (message id, hand-over bytes) for every frame it completes,
    /// in stream order. A length field below 2 throws <see cref="InvalidDataException"/> after the frames before it.
    /// </summary>
    public void Append(ReadOnlySpan<byte> chunk, Action<int, byte[]> onFrame)
    {
        if (_count == 0)
        {
            // Nothing held back: cut frames straight from the chunk and keep only its tail.
            var used = Parse(chunk, onFrame);
            Keep(chunk[used..]);
            return;
        }
        Keep(chunk);
        var consumed = Parse(_pending.AsSpan(0, _count), onFrame);
        if (consumed > 0)
        {
            _pending.AsSpan(consumed, _count - consumed).CopyTo(_pending);
            _count -= consumed;
        }
    }

    private static int Parse(ReadOnlySpan<byte> data, Action<int, byte[]> onFrame)
    {
        var position = 0;
        while (data.Length - position >= HeaderSize)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[position..]);
            if (length < 2)
            {
                throw new InvalidDataException($"frame length {length} is below 2, no room for the message id");
            }
            var bodyLength = length - 2;
            if (data.Length - position - HeaderSize < bodyLength)
            {
                break;
            }
            int id = BinaryPrimitives.ReadUInt16BigEndian(data[(position + 2)..]);
            var handOver = new byte[4 + bodyLength];
            BinaryPrimitives.WriteUInt32LittleEndian(handOver, (uint)bodyLength);
            data.Slice(position + HeaderSize, bodyLength).CopyTo(handOver.AsSpan(4));
            position += HeaderSize + bodyLength;
            onFrame(id, handOver);
        }
        return position;
    }

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        var needed = _count + bytes.Length;
        if (needed > _pending.Length)
        {
            Array.Resize(ref _pending, Math.Max(needed, _pending.Length * 2));
        }
        bytes.CopyTo(_pending.AsSpan(_count));
        _count = needed;
    }
}
