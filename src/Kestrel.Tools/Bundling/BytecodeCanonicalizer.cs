namespace Kestrel.Tools.Bundling;

/// <summary>
/// Makes LuaJIT bytecode depend only on its source. LuaJIT seeds its string hash per state, so the key/value pairs
/// of constant table templates are dumped in an order that changes from one build process to the next; loading
/// does not depend on that order. Sorting the pairs in place keeps every length field valid, and unchanged scripts
/// keep their bytes, their bundle hashes, and so stay out of the players' updates.
/// </summary>
public static class BytecodeCanonicalizer
{
    private const int FlagStrip = 0x02;
    private const int KgcChild = 0, KgcTable = 1, KgcI64 = 2, KgcU64 = 3, KgcComplex = 4, KgcString = 5;
    private const int KtabNil = 0, KtabFalse = 1, KtabTrue = 2, KtabInt = 3, KtabNum = 4, KtabString = 5;

    /// <summary>Sorts the template pairs of <paramref name="bytecode"/> in place; anything it cannot read is left as it is.</summary>
    public static void Canonicalize(byte[] bytecode)
    {
        // Sorted on a copy, taken only when every prototype read back to its exact end.
        var copy = (byte[])bytecode.Clone();
        try
        {
            if (Walk(copy))
                copy.CopyTo(bytecode, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            // Not a dump this reader understands: its bytes stay as LuaJIT wrote them.
        }
    }

    private static bool Walk(byte[] b)
    {
        if (b.Length < 5 || b[0] != 0x1B || b[1] != (byte)'L' || b[2] != (byte)'J')
            return false;
        var p = 4;
        var flags = (int)Uleb(b, ref p);
        if ((flags & FlagStrip) == 0)
        {
            var nameLength = (int)Uleb(b, ref p);
            p += nameLength;
        }
        var strip = (flags & FlagStrip) != 0;
        while (true)
        {
            var length = (int)Uleb(b, ref p);
            if (length == 0)
                return p == b.Length;
            var end = p + length;
            if (!Prototype(b, p, end, strip))
                return false;
            p = end;
        }
    }

    private static bool Prototype(byte[] b, int p, int end, bool strip)
    {
        var sizeUv = b[p + 3];
        p += 4;
        var sizeKgc = Uleb(b, ref p);
        var sizeKn = Uleb(b, ref p);
        var sizeBc = Uleb(b, ref p);
        var sizeDebug = strip ? 0u : Uleb(b, ref p);
        if (sizeDebug != 0)
        {
            Uleb(b, ref p);
            Uleb(b, ref p);
        }
        p += checked((int)sizeBc * 4 + sizeUv * 2);
        for (var i = 0u; i < sizeKgc && p < end; i++)
        {
            var type = Uleb(b, ref p);
            switch (type)
            {
                case KgcChild:
                    break;
                case KgcTable:
                    Table(b, ref p);
                    break;
                case KgcI64 or KgcU64:
                    Uleb(b, ref p);
                    Uleb(b, ref p);
                    break;
                case KgcComplex:
                    for (var k = 0; k < 4; k++)
                        Uleb(b, ref p);
                    break;
                default:
                    p += checked((int)(type - KgcString));
                    break;
            }
        }
        // Numbers and debug information follow; nothing in them depends on the hash seed.
        for (var i = 0u; i < sizeKn; i++)
        {
            var isNumber = (b[p] & 1) != 0;
            Uleb(b, ref p);
            if (isNumber)
                Uleb(b, ref p);
        }
        return p + (int)sizeDebug == end;
    }

    private static void Table(byte[] b, ref int p)
    {
        var arrayCount = Uleb(b, ref p);
        var hashCount = Uleb(b, ref p);
        for (var i = 0u; i < arrayCount; i++)
            SkipValue(b, ref p);
        if (hashCount < 2)
        {
            for (var i = 0u; i < hashCount * 2; i++)
                SkipValue(b, ref p);
            return;
        }
        var start = p;
        var pairs = new List<byte[]>((int)hashCount);
        for (var i = 0u; i < hashCount; i++)
        {
            var from = p;
            SkipValue(b, ref p);
            SkipValue(b, ref p);
            pairs.Add(b[from..p]);
        }
        pairs.Sort(static (x, y) => x.AsSpan().SequenceCompareTo(y));
        foreach (var pair in pairs)
        {
            pair.CopyTo(b, start);
            start += pair.Length;
        }
    }

    private static void SkipValue(byte[] b, ref int p)
    {
        var type = Uleb(b, ref p);
        switch (type)
        {
            case KtabNil or KtabFalse or KtabTrue:
                break;
            case KtabInt:
                Uleb(b, ref p);
                break;
            case KtabNum:
                Uleb(b, ref p);
                Uleb(b, ref p);
                break;
            default:
                p += checked((int)(type - KtabString));
                break;
        }
    }

    private static uint Uleb(byte[] b, ref int p)
    {
        uint value = 0;
        var shift = 0;
        byte next;
        do
        {
            next = b[p++];
            value |= (uint)(next & 0x7F) << shift;
            shift += 7;
        }
        while (next >= 0x80);
        return value;
    }
}
