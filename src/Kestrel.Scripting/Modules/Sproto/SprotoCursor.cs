namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// Walks the fields of one encoded struct: the header entries in order, each either a value held in the entry or a
/// length-prefixed block of the data part. Every length is checked against the bytes there are.
/// </summary>
internal ref struct SprotoCursor
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _count;
    private int _index;
    private int _dataAt;
    private long _tag;

    private SprotoCursor(ReadOnlySpan<byte> data, int count)
    {
        _data = data;
        _count = count;
        _dataAt = SprotoWire.HeaderSize + count * SprotoWire.EntrySize;
        _tag = -1;
    }

    /// <summary>The tag of the current field.</summary>
    public readonly long Tag => _tag;

    /// <summary>The value held in the header entry, or -1 when the value is the <see cref="Block"/> of the data part.</summary>
    public int Value { get; private set; }

    /// <summary>The data-part block of the current field (without its length prefix) when <see cref="Value"/> is -1.</summary>
    public ReadOnlySpan<byte> Block { get; private set; }

    /// <summary>How many bytes the struct has used so far: all of it once the walk is done.</summary>
    public readonly int Consumed => _dataAt;

    /// <summary>Opens a struct, checking that its header fits.</summary>
    public static SprotoCursor Open(ReadOnlySpan<byte> data)
    {
        if (data.Length < SprotoWire.HeaderSize)
            throw new SprotoException($"a struct needs a 2-byte header, got {data.Length} bytes");
        var count = SprotoWire.Word(data, 0);
        if (data.Length < SprotoWire.HeaderSize + count * SprotoWire.EntrySize)
            throw new SprotoException($"a struct of {count} fields does not fit in {data.Length} bytes");
        return new SprotoCursor(data, count);
    }

    /// <summary>Moves to the next field that has a value (skip entries only advance the tag); false at the end.</summary>
    public bool MoveNext()
    {
        while (_index < _count)
        {
            var entry = SprotoWire.Word(_data, SprotoWire.HeaderSize + _index * SprotoWire.EntrySize);
            _index++;
            _tag++;
            if ((entry & 1) != 0)
            {
                _tag += entry / 2;
                continue;
            }
            Value = entry / 2 - 1;
            Block = Value < 0 ? TakeBlock() : default;
            return true;
        }
        return false;
    }

    private ReadOnlySpan<byte> TakeBlock()
    {
        var left = _data.Length - _dataAt;
        if (left < SprotoWire.LengthSize)
            throw new SprotoException($"field tag {_tag}: the data part ends before its length");
        var size = SprotoWire.Dword(_data, _dataAt);
        if (size > (uint)(left - SprotoWire.LengthSize))
            throw new SprotoException($"field tag {_tag}: a block of {size} bytes overruns the data ({left - SprotoWire.LengthSize} left)");
        var block = _data.Slice(_dataAt + SprotoWire.LengthSize, (int)size);
        _dataAt += SprotoWire.LengthSize + (int)size;
        return block;
    }
}
