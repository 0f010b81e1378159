using System.Buffers.Binary;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>The fixed sizes and little-endian reads of the sproto wire format.</summary>
internal static class SprotoWire
{
    public const int HeaderSize = 2;
    public const int EntrySize = 2;
    public const int LengthSize = 4;

    /// <summary>The largest value stored in a header entry itself: entry = (value + 1) * 2 must fit 16 bits.</summary>
    public const int MaxInlineValue = 0x7ffe;

    public static int Word(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);

    public static uint Dword(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
}
