using System.Runtime.InteropServices;

namespace Kestrel;

public static partial class GameUtil
{
    private static readonly bool s_isLittleEndian = IsLittleEndian();

    /// <summary>True when the host stores the 32-bit value 1 with its low byte first.</summary>
    public static bool IsLittleEndian()
    {
        Span<byte> probe = stackalloc byte[4];
        var one = 1;
        MemoryMarshal.Write(probe, in one);
        return probe[0] == 1;
    }

    /// <summary>Exactly 2 bytes: the low 16 bits of <paramref name="value"/>, most significant first; the upper bits are ignored.</summary>
    public static byte[] HostToNetworkOrder(uint value) => [(byte)(value >> 8), (byte)value];

    /// <summary>
    /// Decodes a 2-byte big-endian value. On a little-endian host the whole array is reversed in place first (the
    /// caller's array changes), then its first two bytes are read little-endian.
    /// </summary>
    public static ushort NetworkToHostOrder(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < 2)
        {
            throw new ArgumentException($"GameUtil: NetworkToHostOrder needs at least 2 bytes, got {value.Length}", nameof(value));
        }
        if (s_isLittleEndian)
        {
            Array.Reverse(value);
        }
        return MemoryMarshal.Read<ushort>(value);
    }
}
