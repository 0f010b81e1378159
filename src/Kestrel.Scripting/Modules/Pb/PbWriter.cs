using System.Buffers.Binary;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// A growable byte buffer for wire primitives, kept by the module and reused by every encode, so a steady stream
/// of messages allocates nothing once it has grown to the largest.
/// </summary>
internal sealed class PbWriter
{
    private byte[] _buffer = new byte[256];

    /// <summary>The number of bytes written.</summary>
    public int Length { get; set; }

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    /// <summary>Writes a varint.</summary>
    public void WriteVarint(ulong value)
    {
        Ensure(10);
        var buffer = _buffer;
        var pos = Length;
        while (value >= 0x80)
        {
            buffer[pos++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[pos++] = (byte)value;
        Length = pos;
    }

    /// <summary>Writes a field tag.</summary>
    public void WriteTag(int number, int wireType) => WriteVarint((uint)(number << 3 | wireType));

    /// <summary>Writes four little-endian bytes.</summary>
    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    /// <summary>Writes eight little-endian bytes.</summary>
    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    /// <summary>Writes raw bytes.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Writes a length prefix and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves one byte for a length prefix; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return Length++;
    }

    /// <summary>Fills in the length prefix reserved at <paramref name="mark"/>, moving the run when it needs more bytes.</summary>
    public void EndLength(int mark)
    {
        var length = Length - mark - 1;
        var size = VarintSize((uint)length);
        if (size > 1)
        {
            Ensure(size - 1);
            Array.Copy(_buffer, mark + 1, _buffer, mark + size, length);
            Length += size - 1;
        }
        var pos = mark;
        var value = (uint)length;
        while (value >= 0x80)
        {
            _buffer[pos++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[pos] = (byte)value;
    }

    /// <summary>The number of bytes the varint of <paramref name="value"/> takes.</summary>
    public static int VarintSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private void Ensure(int extra)
    {
        if (Length + extra <= _buffer.Length)
            return;
        var size = _buffer.Length;
        while (size < Length + extra)
            size = checked(size * 2);
        Array.Resize(ref _buffer, size);
    }
}
