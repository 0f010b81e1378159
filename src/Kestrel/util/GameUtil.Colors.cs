using System.Globalization;
using System.Numerics;

namespace Kestrel;

public static partial class GameUtil
{
    /// <summary>
    /// The colour of a text "RRGGBB" or "RRGGBBAA" (no "#"), each component the byte divided by 255, as
    /// (red, green, blue, alpha); alpha is 1 without the last pair.
    /// </summary>
    public static Vector4 HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6)
        {
            throw new ArgumentException($"GameUtil: HexToColor needs at least 6 hexadecimal digits, got \"{hex}\"", nameof(hex));
        }
        var alpha = hex.Length >= 7 ? HexByte(hex, 6) : 255;
        return new Vector4(HexByte(hex, 0) / 255f, HexByte(hex, 2) / 255f, HexByte(hex, 4) / 255f, alpha / 255f);
    }

    private static int HexByte(string hex, int at)
    {
        if (at + 2 > hex.Length)
        {
            throw new FormatException($"GameUtil: \"{hex}\" ends in half a hexadecimal pair");
        }
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"GameUtil: \"{hex[at..(at + 2)]}\" in \"{hex}\" is not a hexadecimal pair");
        }
        return value;
    }
}
