namespace Kestrel.Tools.Bundling;

/// <summary>
/// Makes a LuaJIT bytecode dump independent of the state that made it. LuaJIT writes the hash part of a table
/// constant (<c>{ name = "x", hp = 10 }</c>) in its node order, which follows string hashes that LuaJIT seeds at
/// random per state; so the same script dumps differently on every build, and an unchanged bundle would get a new
/// content hash and be downloaded again. The hash entries are put in the order of their key bytes instead: the
/// loader inserts them one by one, so their order carries no meaning. Nothing else in the dump changes.
/// </summary>
public static class BytecodeCanonicalizer
{
    private const byte FlagStrip = 0x02;
    private const int KgcTable = 1;
    private const int KgcI64 = 2;
    private const int KgcU64 = 3;
    private const int KgcComplex = 4;
    private const int KgcString = 5;
    private const int KtabNumber = 4;
    private const int KtabInteger = 3;
    private const int KtabString = 5;

    /// <summary>The dump with every table constant's hash entries sorted by key; throws on a malformed dump.</summary>
    public static byte[] Canonicalize(byte[] dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var output = (byte[])dump.Clone();
        var reader = new Reader(dump);
        if (dump.Length < 5 || dump[0] != 0x1b || dump[1] != (byte)'L' || dump[2] != (byte)'J')
            throw new InvalidDataException("not a LuaJIT bytecode dump");
        reader.Position = 4;
        var flags = reader.Uleb();
        var stripped = (flags & FlagStrip) != 0;
        if (!stripped)
            reader.Skip(reader.Uleb());
        while (true)
        {
            var length = reader.Uleb();
            if (length == 0)
                return output;
            var end = reader.Position + length;
            Proto(reader, output, stripped);
            reader.Position = end;
        }
    }

    private static void Proto(Reader reader, byte[] output, bool stripped)
    {
        reader.Skip(3);
        var sizeUpvalues = reader.Byte();
        var sizeKgc = reader.Uleb();
        reader.Uleb();
        var sizeBytecode = reader.Uleb();
        if (!stripped && reader.Uleb() > 0)
        {
            reader.Uleb();
            reader.Uleb();
        }
        reader.Skip((sizeBytecode * 4) + (sizeUpvalues * 2));
        for (var i = 0; i < sizeKgc; i++)
        {
            var type = reader.Uleb();
            if (type >= KgcString)
                reader.Skip(type - KgcString);
            else if (type == KgcTable)
                Table(reader, output);
            else if (type is KgcI64 or KgcU64)
                reader.SkipUlebs(2);
            else if (type == KgcComplex)
                reader.SkipUlebs(4);
        }
    }

    private static void Table(Reader reader, byte[] output)
    {
        var arrayCount = reader.Uleb();
        var hashCount = reader.Uleb();
        for (var i = 0; i < arrayCount; i++)
            TableValue(reader);
        if (hashCount < 2)
        {
            if (hashCount == 1)
            {
                TableValue(reader);
                TableValue(reader);
            }
            return;
        }

        var start = reader.Position;
        var entries = new List<(int KeyStart, int KeyEnd, int End)>(hashCount);
        for (var i = 0; i < hashCount; i++)
        {
            var keyStart = reader.Position;
            TableValue(reader);
            var keyEnd = reader.Position;
            TableValue(reader);
            entries.Add((keyStart, keyEnd, reader.Position));
        }
        var source = reader.Bytes;
        entries.Sort((a, b) => source.AsSpan(a.KeyStart, a.KeyEnd - a.KeyStart)
            .SequenceCompareTo(source.AsSpan(b.KeyStart, b.KeyEnd - b.KeyStart)));
        var at = start;
        foreach (var (keyStart, _, end) in entries)
        {
            source.AsSpan(keyStart, end - keyStart).CopyTo(output.AsSpan(at));
            at += end - keyStart;
        }
    }

    private static void TableValue(Reader reader)
    {
        var type = reader.Uleb();
        if (type >= KtabString)
            reader.Skip(type - KtabString);
        else if (type == KtabInteger || type == KtabNumber)
            // Integers and both halves of a number are 32-bit words: -1 is stored as 0xFFFFFFFF.
            reader.SkipUlebs(type == KtabInteger ? 1 : 2);
    }

    private sealed class Reader(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;

        public int Position { get; set; }

        public int Byte()
        {
            if (Position >= Bytes.Length)
                throw new InvalidDataException("LuaJIT bytecode dump ends early");
            return Bytes[Position++];
        }

        public int Uleb()
        {
            long value = 0;
            for (var shift = 0; ; shift += 7)
            {
                var b = Byte();
                value |= (long)(b & 0x7f) << shift;
                if (b < 0x80)
                    break;
                if (shift > 28)
                    throw new InvalidDataException("LuaJIT bytecode dump holds an oversized number");
            }
            return value <= int.MaxValue ? (int)value : throw new InvalidDataException("LuaJIT bytecode dump holds an oversized number");
        }

        public void SkipUlebs(int count)
        {
            for (var i = 0; i < count; i++)
                Word();
        }

        // A 32-bit word as LuaJIT writes it: at most five bytes.
        private void Word()
        {
            for (var shift = 0; Byte() >= 0x80; shift += 7)
            {
                if (shift > 28)
                    throw new InvalidDataException("LuaJIT bytecode dump holds an oversized number");
            }
        }

        public void Skip(int count)
        {
            if (count < 0 || Position + count > Bytes.Length)
                throw new InvalidDataException("LuaJIT bytecode dump ends early");
            Position += count;
        }
    }
}
