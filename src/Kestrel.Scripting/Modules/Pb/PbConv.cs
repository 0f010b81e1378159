/*
 * Builds a Lua table of functions that each turn one argument into one number. Integer conversions
 * go through Add, which reads the argument as 64 raw bits and pushes the converted bits as signed
 * or unsigned. Float conversions go through AddFloat, whose callback receives the plain double and
 * pushes the result itself.
 */
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>"pb.conv": the integer and float conversions of the wire format, one value at a time.</summary>
internal static class PbConv
{
    /// <summary>Pushes the module table.</summary>
    public static void Build(LuaState state)
    {
        state.NewTable(0, 10);
        Add(state, "encode_int32", v => (ulong)(long)(int)v, signed: true);
        Add(state, "encode_uint32", v => (uint)v);
        // Zigzag: the arithmetic right shift gives 0 or -1, so 1 becomes 2 and -1 becomes -2 ^ -1
        // = 1.
        Add(state, "encode_sint32", v => (uint)((int)v << 1 ^ (int)v >> 31), signed: true);
        Add(state, "decode_sint32", v => (ulong)(long)((int)((uint)v >> 1) ^ -(int)((uint)v & 1)), signed: true);
        Add(state, "encode_sint64", v => v << 1 ^ (ulong)((long)v >> 63));
        Add(state, "decode_sint64", v => (v >> 1) ^ (0 - (v & 1)), signed: true);
        AddFloat(state, "encode_float", (l, d) => lua_pushnumber(l, BitConverter.SingleToUInt32Bits((float)d)));
        AddFloat(state, "decode_float", (l, d) => lua_pushnumber(l, BitConverter.UInt32BitsToSingle((uint)d)));
        AddFloat(state, "encode_double", (l, d) => lua_pushnumber(l, (ulong)BitConverter.DoubleToInt64Bits(d)));
        AddFloat(state, "decode_double", (l, d) => lua_pushnumber(l, BitConverter.Int64BitsToDouble((long)(ulong)d)));
    }

    private static void Add(LuaState state, string name, Func<ulong, ulong> convert, bool signed = false)
    {
        PbFunctions.Push(state, "pb.conv." + name, l =>
        {
            var result = convert((ulong)Integer(l, 1));
            // Each branch converts to double on its own: all-ones bits push as -1 when signed, and
            // as about 1.8e19 otherwise.
            lua_pushnumber(l, signed ? (long)result : result);
            return 1;
        });
        state.StoreTopInto(name);
    }

    private static void AddFloat(LuaState state, string name, Action<nint, double> convert)
    {
        PbFunctions.Push(state, "pb.conv." + name, l =>
        {
            if (lua_type(l, 1) != LUA_TNUMBER)
                throw new ScriptError($"bad argument #1 (number expected, got {PbLua.ArgumentTypeName(l, 1)})");
            convert(l, lua_tonumber(l, 1));
            return 1;
        });
        state.StoreTopInto(name);
    }

    private static long Integer(nint l, int index)
    {
        // A string that does not parse falls through to the type error below.
        if (lua_type(l, index) == LUA_TSTRING && PbNumerals.TryParse(PbLua.Bytes(l, index), out var parsed))
            return parsed;
        if (lua_type(l, index) != LUA_TNUMBER)
            throw new ScriptError($"bad argument #{index} (integer expected, got {PbLua.ArgumentTypeName(l, index)})");
        var d = lua_tonumber(l, index);
        // NaN already fails the floor comparison, but infinity equals its own floor and needs a
        // separate test.
        if (d != Math.Floor(d) || double.IsInfinity(d))
            throw new ScriptError($"bad argument #{index} (number {d} has no integer representation)");
        // From 2^63 up, the value goes through ulong to keep its bits: 2^63 becomes long.MinValue,
        // which Add casts back to ulong.
        return d >= 9223372036854775808.0 ? (long)(ulong)d : (long)d;
    }
}
