using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>Reads field values from the Lua stack for encoding, with errors that name the field and the value.</summary>
internal static unsafe class SprotoValues
{
    private const double Two63 = 9223372036854775808.0;

    /// <summary>An integer; a fixed-point field takes any number and stores it scaled and rounded.</summary>
    public static long ToInteger(nint l, int index, SprotoType owner, SprotoField field, int element)
    {
        if (lua_isnumber(l, index) == 0)
            throw Mismatch(l, index, owner, field, element, field.DecimalScale > 0 ? "a number" : "an integer");
        var number = lua_tonumber(l, index);
        if (field.DecimalScale > 0)
            number = Math.Round(number * field.DecimalScale, MidpointRounding.AwayFromZero);
        else if (number != Math.Floor(number))
            throw new SprotoException($"{Where(owner, field, element)} is not an integer ({number})");
        if (!(number >= -Two63 && number < Two63))
            throw new SprotoException($"{Where(owner, field, element)} is out of the 64-bit integer range ({number})");
        return (long)number;
    }

    public static bool ToBoolean(nint l, int index, SprotoType owner, SprotoField field, int element) =>
        lua_type(l, index) == LUA_TBOOLEAN ? lua_toboolean(l, index) != 0 : throw Mismatch(l, index, owner, field, element, "a boolean");

    public static double ToDouble(nint l, int index, SprotoType owner, SprotoField field, int element) =>
        lua_isnumber(l, index) != 0 ? lua_tonumber(l, index) : throw Mismatch(l, index, owner, field, element, "a number");

    /// <summary>
    /// The bytes of a string (a number is written as its text, as Lua converts it: in place, so the slot must hold
    /// a copy, never a table key under lua_next). The span points into the Lua string, valid while it stays there.
    /// </summary>
    public static ReadOnlySpan<byte> ToBytes(nint l, int index, SprotoType owner, SprotoField field, int element)
    {
        var type = lua_type(l, index);
        if (type != LUA_TNUMBER && type != LUA_TSTRING)
            throw Mismatch(l, index, owner, field, element, "a string");
        var p = lua_tolstring(l, index, out var length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    public static SprotoException Mismatch(nint l, int index, SprotoType owner, SprotoField field, int element, string expected) =>
        new($"{Where(owner, field, element)} should be {expected} (got a {SprotoLua.TypeName(l, index)})");

    private static string Where(SprotoType owner, SprotoField field, int element) =>
        element > 0 ? $"{owner.Name}.{field.Name}[{element}]" : $"{owner.Name}.{field.Name}";
}
