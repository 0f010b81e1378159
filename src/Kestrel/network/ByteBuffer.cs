using System.Buffers.Binary;
using System.Text;

namespace Kestrel;

/// <summary>
/// Message builder and reader shared by the scripts and the socket: write mode (growable, appended at the end) or
/// read mode (a fixed view over given bytes, read forward from offset 0) for its whole life.
/// Integers are little-endian, floating-point values big-endian, strings carry a 16-bit count and byte runs read
/// back behind a 32-bit count: the gateway speaks exactly these encodings.
/// </summary>
public sealed class ByteBuffer
{
    private enum Mode { Write, Read, Closed }

    private const int InitialCapacity = 64;

    private byte[] _data;
    private int _length;
    private int _position;
    private Mode _mode;

    /// <summary>Creates an empty write-mode buffer.</summary>
    public ByteBuffer()
    {
        _data = new byte[InitialCapacity];
        _mode = Mode.Write;
    }

    /// <summary>Creates a read-mode buffer over <paramref name="bytes"/> (not copied); null gives a write-mode buffer.</summary>
    public ByteBuffer(byte[]? bytes)
    {
        if (bytes is null)
        {
            _data = new byte[InitialCapacity];
            _mode = Mode.Write;
            return;
        }
        _data = bytes;
        _length = bytes.Length;
        _mode = Mode.Read;
    }

    /// <summary>The number of bytes the buffer holds: written so far, or the whole read-mode content.</summary>
    internal int ContentLength => _length;

    /// <summary>Whether the buffer was created for reading (false for write mode and once closed).</summary>
    public bool IsReadMode => _mode == Mode.Read;

    /// <summary>Appends one unsigned byte.</summary>
    public void WriteByte(byte v) => Reserve(1)[0] = v;

    /// <summary>Appends an unsigned 16-bit value, little-endian.</summary>
    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    /// <summary>Appends a signed 32-bit value, little-endian.</summary>
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    /// <summary>Appends an unsigned 32-bit value, little-endian.</summary>
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);

    /// <summary>Appends a signed 64-bit value, little-endian.</summary>
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    /// <summary>Appends a single-precision value as its IEEE-754 bytes, big-endian.</summary>
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    /// <summary>Appends a double-precision value as its IEEE-754 bytes, big-endian.</summary>
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>Appends a 16-bit little-endian UTF-8 byte count, then the UTF-8 bytes; longer than 65,535 bytes is refused.</summary>
    public void WriteString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        RequireMode(Mode.Write, nameof(WriteString));
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException(
                $"ByteBuffer: string of {count} UTF-8 bytes does not fit the 16-bit count (at most 65535)", nameof(text));
        }
        var span = Reserve(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        Encoding.UTF8.GetBytes(text, span[2..]);
    }

    /// <summary>Appends the bytes unchanged, with no length field.</summary>
    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Appends the bytes of a script byte string unchanged, with no length field.</summary>
    public void WriteBuffer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Reads one unsigned byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads an unsigned 16-bit little-endian value (0..65535).</summary>
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a signed 32-bit little-endian value.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a signed 64-bit little-endian value.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads a big-endian single-precision value, bit for bit.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    /// <summary>Reads a big-endian double-precision value, bit for bit.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads a 16-bit little-endian count and that many UTF-8 bytes (fewer when the buffer ends first).</summary>
    public string ReadString()
    {
        var count = ReadShort();
        return Encoding.UTF8.GetString(TakeUpTo(count));
    }

    /// <summary>Reads a 32-bit little-endian count and that many bytes (fewer when the buffer ends first).</summary>
    public byte[] ReadBytes() => ReadBytesInPlace().ToArray();

    /// <summary>Reads like <see cref="ReadBytes"/> without a copy: the bytes stay in the buffer, which a read-mode buffer never changes.</summary>
    internal ReadOnlySpan<byte> ReadBytesInPlace()
    {
        var count = ReadInt();
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "ByteBuffer: negative byte count");
        }
        return TakeUpTo(count);
    }

    /// <summary>Reads like <see cref="ReadBytes"/>; the scripts receive the result as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Returns a copy of everything written so far; the buffer stays usable.</summary>
    public byte[] ToBytes()
    {
        RequireMode(Mode.Write, nameof(ToBytes));
        return _data.AsSpan(0, _length).ToArray();
    }

    /// <summary>Pushes pending writer state into the stream; values are stored as they are written, so only the mode is checked.</summary>
    public void Flush() => RequireMode(Mode.Write, nameof(Flush));

    /// <summary>Releases the content; every later operation, a second close included, fails.</summary>
    public void Close()
    {
        ThrowIfClosed(nameof(Close));
        _mode = Mode.Closed;
        _data = [];
        _length = 0;
        _position = 0;
    }

    private Span<byte> Reserve(int count)
    {
        RequireMode(Mode.Write, "write");
        var end = _length + count;
        if (end > _data.Length)
        {
            Array.Resize(ref _data, Math.Max(end, _data.Length * 2));
        }
        var span = _data.AsSpan(_length, count);
        _length = end;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        RequireMode(Mode.Read, "read");
        var left = _length - _position;
        if (left < count)
        {
            _position = _length;
            throw new EndOfStreamException($"ByteBuffer: {count} bytes needed, {left} left");
        }
        var span = _data.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        var span = _data.AsSpan(_position, Math.Min(count, _length - _position));
        _position += span.Length;
        return span;
    }

    private void RequireMode(Mode mode, string operation)
    {
        ThrowIfClosed(operation);
        if (_mode != mode)
        {
            throw new InvalidOperationException(
                $"ByteBuffer: {operation} is not allowed on a {(_mode == Mode.Read ? "read" : "write")}-mode buffer");
        }
    }

    private void ThrowIfClosed(string operation)
    {
        if (_mode == Mode.Closed)
        {
            throw new ObjectDisposedException(nameof(ByteBuffer), $"ByteBuffer: {operation} on a closed buffer");
        }
    }
}
