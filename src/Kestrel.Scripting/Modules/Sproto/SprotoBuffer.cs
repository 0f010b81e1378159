namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>A growable byte buffer kept by a module between calls, so steady-state encoding allocates nothing.</summary>
internal sealed class SprotoBuffer(int capacity = 1024)
{
    private byte[] _bytes = new byte[capacity];

    /// <summary>The bytes written so far.</summary>
    public int Length { get; set; }

    /// <summary>The whole backing array; it is replaced when the buffer grows, so never keep it across writes.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The written bytes.</summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    /// <summary>Makes room for <paramref name="size"/> bytes from the start of the buffer.</summary>
    public void Ensure(long size)
    {
        if (size <= _bytes.Length)
            return;
        if (size > Array.MaxLength)
            throw new SprotoException($"a message of {size} bytes is too large");
        Array.Resize(ref _bytes, (int)Math.Min(Array.MaxLength, Math.Max(size, (long)_bytes.Length * 2)));
    }

    /// <summary>Appends one byte.</summary>
    public void Add(byte value)
    {
        Ensure(Length + 1L);
        _bytes[Length++] = value;
    }

    /// <summary>Appends bytes.</summary>
    public void Add(ReadOnlySpan<byte> values)
    {
        Ensure((long)Length + values.Length);
        values.CopyTo(_bytes.AsSpan(Length));
        Length += values.Length;
    }

    /// <summary>Appends <paramref name="count"/> zero bytes.</summary>
    public void AddZeros(int count)
    {
        Ensure((long)Length + count);
        _bytes.AsSpan(Length, count).Clear();
        Length += count;
    }

    /// <summary>Drops large buffers after an unusually big message, so one burst does not pin memory for good.</summary>
    public void Trim(int keep = 1 << 16)
    {
        Length = 0;
        if (_bytes.Length > keep * 4)
            _bytes = new byte[keep];
    }
}
