using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// What a numeric parameter type accepts from a Lua number: its range, and whether it takes only whole numbers.
/// A number the type cannot hold is a script mistake, refused with a message rather than wrapped or truncated.
/// </summary>
internal sealed record NumericRange(string TypeName, double Min, double Max, bool Integral)
{
    /// <summary>The range of <paramref name="type"/> (its underlying type for enums), or null for non-numeric types.</summary>
    public static NumericRange? For(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum)
            type = Enum.GetUnderlyingType(type);
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => Whole(type, sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => Whole(type, byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => Whole(type, short.MinValue, short.MaxValue),
            TypeCode.UInt16 => Whole(type, ushort.MinValue, ushort.MaxValue),
            TypeCode.Char => Whole(type, char.MinValue, char.MaxValue),
            TypeCode.Int32 => Whole(type, int.MinValue, int.MaxValue),
            TypeCode.UInt32 => Whole(type, uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => Whole(type, long.MinValue, long.MaxValue),
            TypeCode.UInt64 => Whole(type, ulong.MinValue, ulong.MaxValue),
            TypeCode.Single => new NumericRange(type.Name, float.MinValue, float.MaxValue, Integral: false),
            TypeCode.Double => new NumericRange(type.Name, double.NegativeInfinity, double.PositiveInfinity, Integral: false),
            _ => null,
        };
    }

    /// <summary>
    /// The first whole number past the top: 2^63 and 2^64 for the 64-bit types, whose maximum is no double; the
    /// maximum + 1 for the others.
    /// </summary>
    public double Above { get; } = Max >= long.MaxValue ? Max : Max + 1;

    /// <summary>Whether <paramref name="value"/> converts without loss of meaning. Infinities and NaN pass for the float types only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Holds(double value) =>
        Integral
            ? value == Math.Floor(value) && value >= Min && value < Above
            : !double.IsFinite(value) || (value >= Min && value <= Max);

    /// <summary>The script error for a number this type cannot hold: argument slot, parameter name and value.</summary>
    public ScriptError Refuse(double value, int index, string? name)
    {
        var argument = name is null ? $"bad argument #{index}" : $"bad argument #{index} '{name}'";
        var shown = Show(value);
        if (Integral && (double.IsNaN(value) || (double.IsFinite(value) && value != Math.Floor(value))))
            return new ScriptError($"{argument} (an integer expected, got {shown})");
        return new ScriptError($"{argument} ({shown} is out of the range of {TypeName}, {Show(Min)} to {ShowMax()})");
    }

    private string ShowMax() => Max switch
    {
        >= ulong.MaxValue => ulong.MaxValue.ToString(CultureInfo.InvariantCulture),
        >= long.MaxValue => long.MaxValue.ToString(CultureInfo.InvariantCulture),
        _ => Show(Max),
    };

    /// <summary>A number as a script author reads it: whole numbers in full, "nan" and "inf" as Lua prints them.</summary>
    public static string Show(double value)
    {
        if (double.IsNaN(value))
            return "nan";
        if (double.IsInfinity(value))
            return value > 0 ? "inf" : "-inf";
        return value == Math.Floor(value) && Math.Abs(value) < 1e21
            ? value.ToString("F0", CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
    }

    private static NumericRange Whole(Type type, double min, double max) => new(type.Name, min, max, Integral: true);
}
