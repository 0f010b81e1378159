/*
 * Converts between Lua values and protobuf wire primitives, one format letter at a time. Pack
 * reads a stack argument through Integer, Number or String, which raise a ScriptError on the wrong
 * type, and appends the encoded value to the PbWriter; Unpack takes the next value from the
 * PbReader and pushes it. The two switches must stay in step, since a letter packed by one rule
 * has to be read back by the matching one. The letter also decides the width and sign of an
 * integer.
 */
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// The one-letter formats of buffer:pack and slice:unpack: v varint, d fixed32, q fixed64, s length-delimited
/// bytes, c raw bytes, b bool, f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64,
/// J sint64, U uint64, X fixed64, Y sfixed64. Spaces are ignored.
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>Packs argument <paramref name="arg"/> by format <paramref name="code"/>.</summary>
    public static void Pack(nint l, char code, int arg, PbWriter writer)
    {
        switch (code)
        {
            case 'v' or 'i' or 'u' or 'I' or 'U':
                var v = Integer(l, arg);
                // The letter sets the width before encoding: for -1, i sign-extends to 64 set bits
                // (a ten-byte varint), while u keeps the low 32 bits and writes 4294967295. The
                // other letters pass the 64 bits through.
                writer.WriteVarint(code switch { 'i' => (ulong)(long)(int)v, 'u' => (uint)v, _ => (ulong)v });
                break;
            case 'j':
                var s32 = (int)Integer(l, arg);
                // Zigzag maps small negatives to small varints: 1 becomes 2 ^ 0 = 2, and -2
                // becomes -4 ^ -1 = 3. The cast to uint comes before widening, so a result with
                // its top bit set is not sign-extended to 64 bits.
                writer.WriteVarint((uint)(s32 << 1 ^ s32 >> 31));
                break;
            case 'J':
                var s64 = Integer(l, arg);
                writer.WriteVarint((ulong)(s64 << 1 ^ s64 >> 63));
                break;
            case 'd' or 'x' or 'y':
                writer.WriteFixed32((uint)Integer(l, arg));
                break;
            case 'q' or 'X' or 'Y':
                writer.WriteFixed64((ulong)Integer(l, arg));
                break;
            case 'b':
                // Lua truthiness applies without a type check, so the number 0 packs as true, and
                // nil or a missing argument as false.
                writer.WriteVarint(lua_toboolean(l, arg) != 0 ? 1UL : 0UL);
                break;
            case 'f':
                writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(l, arg)));
                break;
            case 'F':
                writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(l, arg)));
                break;
            case 's':
                writer.WriteBytes(String(l, arg));
                break;
            case 'c':
                // No length is written, so the reader has to supply the count itself.
                writer.WriteRaw(String(l, arg));
                break;
            default:
                // A space also ends up here, so the caller must skip spaces before calling.
                throw new ScriptError($"invalid format character '{code}'");
        }
    }

    /// <summary>Reads one value by format <paramref name="code"/> and pushes it.</summary>
    public static void Unpack(nint l, char code, ref PbReader reader, int count)
    {
        switch (code)
        {
            case 'v' or 'I':
                // The cast makes the value signed: 64 set bits push -1 here, but about 1.8e19
                // under U. Lua receives a double, so integers beyond 2^53 may be rounded.
                lua_pushnumber(l, (long)reader.ReadVarint());
                break;
            case 'U':
                lua_pushnumber(l, reader.ReadVarint());
                break;
            case 'i':
                lua_pushnumber(l, (int)reader.ReadVarint());
                break;
            case 'u':
                lua_pushnumber(l, (uint)reader.ReadVarint());
                break;
            case 'j':
                var z32 = (uint)reader.ReadVarint();
                // Undoes the zigzag: the low bit selects a mask of 0 or -1, so 3 gives 1 ^ -1 =
                // -2.
                lua_pushnumber(l, (int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case 'J':
                var z64 = reader.ReadVarint();
                lua_pushnumber(l, (long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            case 'd' or 'x':
                lua_pushnumber(l, reader.ReadFixed32());
                break;
            case 'y':
                // Same four bytes as x, read as signed: 0xFFFFFFFF gives -1 instead of 4294967295.
                lua_pushnumber(l, (int)reader.ReadFixed32());
                break;
            case 'q' or 'Y':
                lua_pushnumber(l, (long)reader.ReadFixed64());
                break;
            case 'X':
                lua_pushnumber(l, reader.ReadFixed64());
                break;
            case 'b':
                lua_pushboolean(l, reader.ReadVarint() != 0 ? 1 : 0);
                break;
            case 'f':
                lua_pushnumber(l, BitConverter.UInt32BitsToSingle(reader.ReadFixed32()));
                break;
            case 'F':
                lua_pushnumber(l, BitConverter.Int64BitsToDouble((long)reader.ReadFixed64()));
                break;
            case 's':
                PbLua.Push(l, reader.ReadLengthDelimited());
                break;
            case 'c':
                // The only format that uses count.
                PbLua.Push(l, reader.ReadRaw(count));
                break;
            default:
                throw new ScriptError($"invalid format character '{code}'");
        }
    }

    /// <summary>An integer argument: a number without fraction or a "#"/"0x" string.</summary>
    public static long Integer(nint l, int arg)
    {
        var type = lua_type(l, arg);
        // A string that does not parse falls through to the type check and is reported as a wrong
        // type.
        if (type == LUA_TSTRING && PbNumerals.TryParse(PbLua.Bytes(l, arg), out var parsed))
            return parsed;
        if (type != LUA_TNUMBER)
            throw new ScriptError($"bad argument #{arg} (integer expected, got {PbLua.ArgumentTypeName(l, arg)})");
        var d = lua_tonumber(l, arg);
        // NaN fails the first test because it never equals itself; infinity equals its own floor
        // and needs the second.
        if (d != Math.Floor(d) || double.IsInfinity(d))
            throw new ScriptError($"bad argument #{arg} (number {d} has no integer representation)");
        // Values from 2^63 up go through ulong to keep their bit pattern: 2^63 becomes
        // long.MinValue, which the caller's cast to ulong turns back into 2^63.
        return d >= 9223372036854775808.0 ? (long)(ulong)Math.Min(d, ulong.MaxValue) : (long)d;
    }

    /// <summary>
    /// Stricter than Integer: a numeral in a string is refused, not converted.
    /// </summary>
    private static double Number(nint l, int arg) => lua_type(l, arg) == LUA_TNUMBER
        ? lua_tonumber(l, arg)
        : throw new ScriptError($"bad argument #{arg} (number expected, got {PbLua.ArgumentTypeName(l, arg)})");

    private static ReadOnlySpan<byte> String(nint l, int arg) => lua_type(l, arg) == LUA_TSTRING
        ? PbLua.Bytes(l, arg)
        : throw new ScriptError($"bad argument #{arg} (string expected, got {PbLua.ArgumentTypeName(l, arg)})");
}
