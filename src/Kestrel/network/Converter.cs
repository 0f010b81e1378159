using System.Buffers.Binary;

namespace Kestrel;

/// <summary>Byte-order conversions of 16-, 32- and 64-bit integers and doubles, relative to the host's byte order.</summary>
public static class Converter
{
    /// <summary>The value in big-endian order: reversed on a little-endian host, unchanged otherwise.</summary>
    public static int GetBigEndian(int v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    /// <summary>The value in big-endian order: reversed on a little-endian host, unchanged otherwise.</summary>
    public static ushort GetBigEndian(ushort v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    /// <summary>The value in big-endian order: reversed on a little-endian host, unchanged otherwise.</summary>
    public static uint GetBigEndian(uint v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    /// <summary>The value in big-endian order: reversed on a little-endian host, unchanged otherwise.</summary>
    public static long GetBigEndian(long v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    /// <summary>The value in big-endian order: its IEEE-754 bytes reversed on a little-endian host, unchanged otherwise.</summary>
    public static double GetBigEndian(double v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    /// <summary>The value in little-endian order: reversed on a big-endian host, unchanged otherwise.</summary>
    public static int GetLittleEndian(int v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);

    /// <summary>The value in little-endian order: reversed on a big-endian host, unchanged otherwise.</summary>
    public static uint GetLittleEndian(uint v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);

    /// <summary>The value in little-endian order: reversed on a big-endian host, unchanged otherwise.</summary>
    public static ushort GetLittleEndian(ushort v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);

    /// <summary>The value in little-endian order: its IEEE-754 bytes reversed on a big-endian host, unchanged otherwise.</summary>
    public static double GetLittleEndian(double v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);

    /// <summary>The value with its 4 bytes reversed, on any host.</summary>
    public static int swapByteOrder(int v) => BinaryPrimitives.ReverseEndianness(v);

    /// <summary>The value with its 2 bytes reversed, on any host.</summary>
    public static ushort swapByteOrder(ushort v) => BinaryPrimitives.ReverseEndianness(v);

    /// <summary>The value with its 4 bytes reversed, on any host.</summary>
    public static uint swapByteOrder(uint v) => BinaryPrimitives.ReverseEndianness(v);

    /// <summary>The value with its 8 bytes reversed, on any host.</summary>
    public static long swapByteOrder(long v) => BinaryPrimitives.ReverseEndianness(v);

    /// <summary>The value with its 8 IEEE-754 bytes reversed, on any host (bit for bit, NaNs included).</summary>
    public static double swapByteOrder(double v) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));
}
