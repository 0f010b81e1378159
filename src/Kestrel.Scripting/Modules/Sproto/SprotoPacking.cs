namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// The zero-packing of sproto messages. The input is taken as 8-byte groups (the last padded with zeros). A group is
/// written as a tag byte whose bit i says byte i is not zero, followed by its non-zero bytes. A group with no zero
/// byte instead starts a raw run: 0xFF, then N, then (N + 1) * 8 bytes copied as they are; the run takes in the
/// following groups while they have at most two zero bytes, up to 256 groups.
/// </summary>
public static class SprotoPacking
{
    private const int Group = 8;
    private const int MaxRunGroups = 256;

    /// <summary>Packs <paramref name="source"/> and returns the packed bytes.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> source)
    {
        var buffer = new SprotoBuffer(source.Length / 2 + 16);
        Pack(source, buffer);
        return buffer.Written.ToArray();
    }

    /// <summary>Unpacks <paramref name="packed"/>; the result is a whole number of 8-byte groups.</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        var buffer = new SprotoBuffer(packed.Length * 2 + 16);
        Unpack(packed, buffer);
        return buffer.Written.ToArray();
    }

    internal static void Pack(ReadOnlySpan<byte> source, SprotoBuffer output)
    {
        output.Length = 0;
        var groups = (source.Length + Group - 1) / Group;
        Span<byte> padded = stackalloc byte[Group];
        var index = 0;
        while (index < groups)
        {
            var group = GroupAt(source, index, padded);
            if (NonZero(group) < Group)
            {
                PackGroup(group, output);
                index++;
                continue;
            }
            var run = 1;
            while (run < MaxRunGroups && index + run < groups && NonZero(GroupAt(source, index + run, padded)) >= Group - 2)
                run++;
            output.Add(0xFF);
            output.Add((byte)(run - 1));
            var start = index * Group;
            var available = Math.Min(source.Length - start, run * Group);
            output.Add(source.Slice(start, available));
            output.AddZeros(run * Group - available);
            index += run;
        }
    }

    internal static void Unpack(ReadOnlySpan<byte> packed, SprotoBuffer output)
    {
        output.Length = 0;
        var at = 0;
        while (at < packed.Length)
        {
            var tag = packed[at++];
            if (tag == 0xFF)
            {
                if (at >= packed.Length)
                    throw new SprotoException("packed stream ends after a raw-run tag");
                var size = (packed[at++] + 1) * Group;
                if (packed.Length - at < size)
                    throw new SprotoException($"packed stream: a raw run of {size} bytes has only {packed.Length - at}");
                output.Add(packed.Slice(at, size));
                at += size;
                continue;
            }
            output.Ensure(output.Length + (long)Group);
            var bytes = output.Bytes;
            for (var bit = 0; bit < Group; bit++)
            {
                byte value = 0;
                if ((tag & (1 << bit)) != 0)
                {
                    if (at >= packed.Length)
                        throw new SprotoException("packed stream ends inside a group");
                    value = packed[at++];
                }
                bytes[output.Length++] = value;
            }
        }
    }

    private static ReadOnlySpan<byte> GroupAt(ReadOnlySpan<byte> source, int index, Span<byte> padded)
    {
        var start = index * Group;
        if (source.Length - start >= Group)
            return source.Slice(start, Group);
        padded.Clear();
        source[start..].CopyTo(padded);
        return padded;
    }

    private static int NonZero(ReadOnlySpan<byte> group)
    {
        var count = 0;
        foreach (var b in group)
        {
            if (b != 0)
                count++;
        }
        return count;
    }

    private static void PackGroup(ReadOnlySpan<byte> group, SprotoBuffer output)
    {
        var tagAt = output.Length;
        output.Add(0);
        byte tag = 0;
        for (var i = 0; i < Group; i++)
        {
            if (group[i] == 0)
                continue;
            tag |= (byte)(1 << i);
            output.Add(group[i]);
        }
        output.Bytes[tagAt] = tag;
    }
}
