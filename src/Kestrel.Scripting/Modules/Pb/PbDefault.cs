using System.Globalization;
using System.Text;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>A field's default value, parsed once from the descriptor's text form.</summary>
internal sealed class PbDefault
{
    /// <summary>The value of number, bool (0 or 1) and enum fields.</summary>
    public double Number { get; private init; }

    /// <summary>The 64-bit value, exact, for 64-bit integer fields.</summary>
    public long Bits { get; private init; }

    /// <summary>The bytes of string and bytes fields.</summary>
    public byte[] Bytes { get; private init; } = [];

    /// <summary>For enums: the slot of the value's name, or 0 when it has none.</summary>
    public int EnumSlot { get; private init; }

    /// <summary>Whether the field's default is decoded at all (messages and lists have none).</summary>
    public static bool Applies(PbField field) =>
        !field.IsRepeated && field.Type is not PbScalar.Message and not PbScalar.Group && field.OneofIndex < 0
        && !field.IsProto3Optional;

    /// <summary>Parses the default of <paramref name="field"/>; <paramref name="enumType"/> is its enum type if loaded.</summary>
    public static PbDefault Of(PbField field, PbType? enumType)
    {
        var text = field.DefaultText;
        switch (field.Type)
        {
            case PbScalar.String:
                return new PbDefault { Bytes = text is null ? [] : Encoding.UTF8.GetBytes(text) };
            case PbScalar.Bytes:
                return new PbDefault { Bytes = text is null ? [] : Unescape(text) };
            case PbScalar.Bool:
                return new PbDefault { Number = text == "true" ? 1 : 0 };
            case PbScalar.Enum:
                return OfEnum(text, enumType);
            case PbScalar.Float or PbScalar.Double:
                return new PbDefault { Number = text is null ? 0 : ParseFloat(text) };
            default:
                // A default the descriptor spells wrongly counts as zero rather than failing every decode.
                var bits = text is null ? 0 : PbWire.IsUnsigned(field.Type)
                    ? (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? (long)u : 0)
                    : (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
                return new PbDefault { Bits = bits, Number = PbWire.IsUnsigned(field.Type) ? (ulong)bits : bits };
        }
    }

    private static PbDefault OfEnum(string? text, PbType? enumType)
    {
        if (enumType is null || enumType.Values.Count == 0)
            return new PbDefault();
        var value = enumType.Values[0].Value;
        if (text is not null && enumType.TryGetValue(text, out var named))
            value = named;
        return new PbDefault { Number = value, EnumSlot = enumType.ValueSlots.GetValueOrDefault(value) };
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0,
    };

    // The descriptor spells a bytes default with C escapes.
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\' || i + 1 >= text.Length)
            {
                bytes.Add((byte)text[i]);
                continue;
            }
            var c = text[++i];
            if (c is >= '0' and <= '7')
            {
                var value = 0;
                for (var n = 0; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++, i++)
                    value = value * 8 + (text[i] - '0');
                i--;
                bytes.Add((byte)value);
                continue;
            }
            if (c == 'x' && i + 2 < text.Length + 1)
            {
                var end = Math.Min(i + 3, text.Length);
                var hex = text[(i + 1)..end];
                var length = hex.TakeWhile(Uri.IsHexDigit).Count();
                if (length > 0)
                {
                    bytes.Add(byte.Parse(hex[..length], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += length;
                    continue;
                }
            }
            bytes.Add(c switch
            {
                'n' => (byte)'\n',
                'r' => (byte)'\r',
                't' => (byte)'\t',
                'a' => 7,
                'b' => 8,
                'f' => 12,
                'v' => 11,
                _ => (byte)c,
            });
        }
        return [.. bytes];
    }
}
