using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Kestrel.Scripting.Bridge;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Reads wire primitives from a byte run. Every read checks the bounds: truncated or hostile data becomes a
/// <see cref="ScriptError"/> naming the offset, never a read past the end.
/// </summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private const int GroupDepthLimit = 100;
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    /// <summary>The offset of the next byte.</summary>
    public readonly int Position => _pos;

    /// <summary>Whether every byte has been read.</summary>
    public readonly bool AtEnd => _pos >= _data.Length;

    /// <summary>Reads a varint of up to ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        // Most varints (tags, small numbers, lengths) are one byte: that case is inlined into the callers.
        if ((uint)_pos < (uint)_data.Length && _data[_pos] < 0x80)
            return _data[_pos++];
        return ReadLongVarint();
    }

    private ulong ReadLongVarint()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _data.Length)
                throw Fail("truncated varint");
            var b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return result;
        }
        throw Fail("varint longer than ten bytes");
    }

    /// <summary>Reads a field tag; field number zero is invalid.</summary>
    public uint ReadTag()
    {
        var at = _pos;
        var tag = ReadVarint();
        if (tag >> 3 == 0 || tag > uint.MaxValue)
            throw new ScriptError($"invalid field tag at offset {at}");
        return (uint)tag;
    }

    /// <summary>Reads four little-endian bytes.</summary>
    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4)
            throw Fail("truncated fixed32");
        var value = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return value;
    }

    /// <summary>Reads eight little-endian bytes.</summary>
    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8)
            throw Fail("truncated fixed64");
        var value = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return value;
    }

    /// <summary>Reads a length prefix and returns the bytes it covers.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        var at = _pos;
        var length = ReadVarint();
        if (length > (ulong)(_data.Length - _pos))
            throw new ScriptError($"length {length} at offset {at} runs past the end of the data");
        var run = _data.Slice(_pos, (int)length);
        _pos += (int)length;
        return run;
    }

    /// <summary>Reads <paramref name="count"/> bytes with no prefix.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || count > _data.Length - _pos)
            throw Fail($"{count} bytes run past the end of the data");
        var run = _data.Slice(_pos, count);
        _pos += count;
        return run;
    }

    /// <summary>Moves the cursor to <paramref name="position"/> (0 to the length).</summary>
    public void Seek(int position)
    {
        if (position < 0 || position > _data.Length)
            throw new ScriptError($"position {position + 1} is outside the data (1 to {_data.Length + 1})");
        _pos = position;
    }

    /// <summary>Skips one value of wire type <paramref name="wireType"/> (a whole group for a group start).</summary>
    public void Skip(int wireType, int depth = 0)
    {
        switch (wireType)
        {
            case PbWire.Varint:
                ReadVarint();
                break;
            case PbWire.Fixed64:
                ReadFixed64();
                break;
            case PbWire.Length:
                ReadLengthDelimited();
                break;
            case PbWire.Fixed32:
                ReadFixed32();
                break;
            case PbWire.StartGroup:
                SkipGroup(depth);
                break;
            default:
                throw Fail($"invalid wire type {wireType}");
        }
    }

    private void SkipGroup(int depth)
    {
        if (depth >= GroupDepthLimit)
            throw Fail($"groups nested deeper than {GroupDepthLimit}");
        while (true)
        {
            var tag = ReadTag();
            if ((tag & 7) == PbWire.EndGroup)
                return;
            Skip((int)(tag & 7), depth + 1);
        }
    }

    private readonly ScriptError Fail(string what) => new($"{what} at offset {_pos}");
}
