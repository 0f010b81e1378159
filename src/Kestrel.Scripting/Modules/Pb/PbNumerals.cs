using System.Buffers.Text;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// The text forms of 64-bit integers: "#" and decimal or "0x" hexadecimal digits, an optional minus sign, as
/// decode writes them under the string options and as encode accepts them.
/// </summary>
internal static class PbNumerals
{
    /// <summary>Parses a 64-bit integer (unsigned values above the signed range keep their bits).</summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        var negative = text.Length > 0 && text[0] == '-';
        if (negative)
            text = text[1..];
        ulong magnitude;
        int used;
        if (text.Length > 2 && text[0] == '0' && (text[1] | 0x20) == 'x')
        {
            text = text[2..];
            if (!Utf8Parser.TryParse(text, out magnitude, out used, 'X'))
                return false;
        }
        else if (!Utf8Parser.TryParse(text, out magnitude, out used))
        {
            return false;
        }
        if (used != text.Length || text.Length == 0)
            return false;
        if (negative && magnitude > 9223372036854775808UL)
            return false;
        value = negative ? (long)(0 - magnitude) : (long)magnitude;
        return true;
    }

    /// <summary>Writes "#" and the decimal digits, or "#0x" and hex digits, of <paramref name="value"/>.</summary>
    public static int Format(ulong value, bool unsigned, bool hex, Span<char> into)
    {
        into[0] = '#';
        var negative = !unsigned && (long)value < 0;
        var pos = 1;
        if (negative)
        {
            into[pos++] = '-';
            value = 0 - value;
        }
        if (hex)
        {
            into[pos++] = '0';
            into[pos++] = 'x';
        }
        value.TryFormat(into[pos..], out var written, hex ? "X" : "D");
        return pos + written;
    }
}
