/*
 * Turns Lua stack slots into typed host arguments and host results back into Lua values. A
 * compiled call path first takes its object through ReadSelf or ReadSelfValue when the member is
 * an instance one, then reads the arguments, calls the member and pushes the result. Readers leave
 * the stack height as they found it, and pushers add one value, which is the result count the
 * compiled path reports. A refused value surfaces as an exception before the member runs, and
 * HostEntry turns that into a Lua error. Tables and functions are not copied: they cross as
 * wrappers around registry references.
 */
using System.Runtime.CompilerServices;
using Kestrel.Scripting.Internal;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Conversions between Lua stack values and host values. The typed readers and pushers are what compiled call
/// paths use: none of them allocates for numbers, booleans or host objects already known to Lua.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// Both powers of two are exact as doubles, while long.MaxValue and ulong.MaxValue are not and
    /// would round up to them. They therefore serve as exclusive upper bounds.
    /// </summary>
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    public static double ReadDouble(ObjectBridge b, nint l, int i)
    {
        // One native call in the common case: only a zero needs the second look (zero, or not a number at all).
        var value = lua_tonumber(l, i);
        // lua_tonumber gives 0 for anything it cannot convert, and lua_isnumber also accepts
        // numeric strings. So "12" reads as 12, and "0" passes this check, while nil, a missing
        // argument or "abc" is refused.
        if (value == 0 && lua_isnumber(l, i) == 0)
            throw Expected(l, i, "number");
        return value;
    }

    // The integer readers convert once and compare back: a fraction, NaN or a value past the type's range never
    // survives the round trip (conversions saturate), so the common case costs one compare. The slow path names
    // the argument and the value.
    public static float ReadSingle(ObjectBridge b, nint l, int i, string? name)
    {
        // Only overflow is refused, not lost precision: 0.1 is rounded to the nearest float, 1e39
        // becomes infinite and is refused, and an infinity or NaN that the script passed goes
        // through.
        var value = ReadDouble(b, l, i);
        var single = (float)value;
        if (!float.IsInfinity(single) || double.IsInfinity(value))
            return single;
        throw Ranges.Single.Refuse(value, i, name);
    }

    public static int ReadInt32(ObjectBridge b, nint l, int i, string? name)
    {
        var value = ReadDouble(b, l, i);
        // 3.5 becomes 3 and 2147483648 saturates to 2147483647. Neither equals the original when
        // compared as doubles, which represent every int exactly. NaN equals nothing, so it is
        // refused too.
        var n = (int)value;
        return n == value ? n : throw Ranges.Int32.Refuse(value, i, name);
    }

    public static long ReadInt64(ObjectBridge b, nint l, int i, string? name)
    {
        var value = ReadDouble(b, l, i);
        // 2^63 saturates to long.MaxValue, which reads back as 2^63: the bound is checked, not the round trip.
        if (value >= -TwoTo63 && value < TwoTo63)
        {
            // Inside the bounds the cast cannot saturate, so the comparison only has to catch
            // fractions. NaN fails both bounds and never gets here.
            var n = (long)value;
            if (n == value)
                return n;
        }
        throw Ranges.Int64.Refuse(value, i, name);
    }

    public static uint ReadUInt32(ObjectBridge b, nint l, int i, string? name)
    {
        var value = ReadDouble(b, l, i);
        // A negative number saturates to 0 and then differs from the original, so -1 is refused
        // without a separate sign check.
        var n = (uint)value;
        return n == value ? n : throw Ranges.UInt32.Refuse(value, i, name);
    }

    public static ulong ReadUInt64(ObjectBridge b, nint l, int i, string? name)
    {
        var value = ReadDouble(b, l, i);
        // The upper bound is needed for the same reason as in ReadInt64: 2^64 would saturate to
        // ulong.MaxValue, which compares equal to 2^64 as a double.
        if (value >= 0 && value < TwoTo64)
        {
            var n = (ulong)value;
            if (n == value)
                return n;
        }
        throw Ranges.UInt64.Refuse(value, i, name);
    }

    /// <summary>
    /// The narrowing cast here and in the readers below loses nothing, because ReadSmall has
    /// already held the number to the bounds of the target type.
    /// </summary>
    public static short ReadInt16(ObjectBridge b, nint l, int i, string? name) =>
        (short)ReadSmall(b, l, i, name, Ranges.Int16);

    public static ushort ReadUInt16(ObjectBridge b, nint l, int i, string? name) =>
        (ushort)ReadSmall(b, l, i, name, Ranges.UInt16);

    public static byte ReadByte(ObjectBridge b, nint l, int i, string? name) =>
        (byte)ReadSmall(b, l, i, name, Ranges.Byte);

    public static sbyte ReadSByte(ObjectBridge b, nint l, int i, string? name) =>
        (sbyte)ReadSmall(b, l, i, name, Ranges.SByte);

    /// <summary>
    /// A char crosses as its UTF-16 code, not as text: 65 gives 'A', while the string "A" is
    /// refused as not being a number.
    /// </summary>
    public static char ReadChar(ObjectBridge b, nint l, int i, string? name) =>
        (char)ReadSmall(b, l, i, name, Ranges.Char);

    /// <summary>A number of a type narrower than 32 bits, read through an int and checked against its bounds.</summary>
    private static int ReadSmall(ObjectBridge b, nint l, int i, string? name, NumericRange range)
    {
        var value = ReadDouble(b, l, i);
        var n = (int)value;
        // The round trip only proves a whole number that fits an int; the bounds do the rest. For
        // a byte, 300 survives the round trip but exceeds Max and is refused.
        return n == value && n >= range.Min && n <= range.Max ? n : throw range.Refuse(value, i, name);
    }

    /// <summary>
    /// Follows Lua truthiness and refuses nothing: nil, false and a missing argument are false,
    /// while 0 and the empty string are true.
    /// </summary>
    public static bool ReadBoolean(ObjectBridge b, nint l, int i) => lua_toboolean(l, i) != 0;

    public static T ReadEnum<T>(ObjectBridge b, nint l, int i)
        where T : struct, Enum
    {
        // Tests the actual Lua type, so even a numeric string such as "2" is handled as text here.
        // TryParse matches names case-sensitively and also accepts numeric text.
        if (lua_type(l, i) == LUA_TSTRING)
        {
            var name = LuaState.ToString(l, i)!;
            return Enum.TryParse<T>(name, out var parsed)
                ? parsed
                : throw new ScriptError($"bad argument #{i} ({typeof(T).Name} has no value '{name}')");
        }
        var number = ReadDouble(b, l, i);
        if (!EnumRange<T>.Range.Holds(number))
            throw EnumRange<T>.Range.Refuse(number, i, null);
        var value = (long)number;
        // BitCast needs source and target of equal size, so the enum's width picks the arm.
        // Signedness does not matter, because only the low bits are carried over: -1 in an sbyte
        // enum travels as byte 255 and comes out as -1.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    public static string? ReadString(ObjectBridge b, nint l, int i)
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        // Numbers are accepted as text, as Lua's own string functions do; booleans, tables and the
        // rest are refused.
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            throw Expected(l, i, "string");
        return LuaState.ToString(l, i);
    }

    public static byte[]? ReadBytes(ObjectBridge b, nint l, int i)
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        // A host byte array is returned itself, not copied, so a callee that writes to it changes
        // the array the script holds.
        if (type == LUA_TUSERDATA && b.TryGetObject(l, i, out var value) && value is byte[] array)
            return array;
        if (type != LUA_TSTRING)
            throw Expected(l, i, "string");
        // Lua owns this memory and may free it once the string is collected, hence the copy. The
        // explicit length keeps embedded zero bytes.
        var p = lua_tolstring_str(l, i, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static LuaFunction? ReadFunction(ObjectBridge b, nint l, int i)
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        if (type != LUA_TFUNCTION)
            throw Expected(l, i, "function");
        b.State.DrainOrphansIfAny();
        // luaL_ref pops what it stores, so a duplicate is pushed first and the argument stays in
        // its slot. The registry entry keeps the function from being collected after the call
        // returns, and every read makes a new one.
        lua_pushvalue(l, i);
        return new LuaFunction(b.State, luaL_ref(l, LUA_REGISTRYINDEX), null);
    }

    public static LuaTable? ReadTable(ObjectBridge b, nint l, int i)
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        if (type != LUA_TTABLE)
            throw Expected(l, i, "table");
        lua_pushvalue(l, i);
        // The wrapper refers to the script's own table, so later changes on either side are
        // visible to the other.
        return new LuaTable(b.State, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    /// <summary>A host type: the class table the bridge published for it, or a host Type object.</summary>
    public static Type? ReadType(ObjectBridge b, nint l, int i)
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        // A table that is no published class falls through to the error below, which words that
        // case separately because "got table" alone would not explain it.
        if (type == LUA_TTABLE && b.TryGetClassType(l, i, out var published))
            return published;
        if (type == LUA_TUSERDATA && b.TryGetObject(l, i, out var value) && value is Type host)
            return host;
        throw new ScriptError(type == LUA_TTABLE
            ? $"bad argument #{i} (class table expected, got a table that is no published class)"
            : $"bad argument #{i} (class table or Type expected, got {TypeName(l, i)})");
    }

    public static T? ReadDelegate<T>(ObjectBridge b, nint l, int i)
        where T : Delegate
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        if (type == LUA_TFUNCTION)
            return DelegateAdapter<T>.Create(ReadFunction(b, l, i)!);
        // Anything but a function must be a host object that already is a T, such as a delegate
        // handed to Lua earlier.
        return ReadObject<T>(b, l, i);
    }

    public static T? ReadObject<T>(ObjectBridge b, nint l, int i)
        where T : class
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        if (type == LUA_TUSERDATA && b.TryGetObject(l, i, out var value))
        {
            if (value is T typed)
                return b.CheckAlive(typed);
            throw new ScriptError($"bad argument #{i} ({typeof(T).Name} expected, got {value.GetType().Name})");
        }
        // A parameter of type object takes any Lua value: 5 arrives as a double, a table as a
        // LuaTable. Known host objects have already returned above through CheckAlive, so userdata
        // that reaches this point gives null.
        if (typeof(T) == typeof(object))
            return (T?)ToAny(b, l, i);
        throw Expected(l, i, typeof(T).Name);
    }

    /// <summary>The instance a method is called on: the first argument, which must be a live object of type T.</summary>
    public static T ReadSelf<T>(ObjectBridge b, nint l)
        where T : class
    {
        if (b.TryGetObject(l, 1, out var value) && value is T typed)
            return b.CheckAlive(typed);
        // Looks the object up again only on the failure path, to name its type. Calling
        // obj.Method(5) with a dot puts 5 in slot 1 and reports "got number", hence the hint about
        // ':'.
        var got = lua_type(l, 1) == LUA_TUSERDATA && b.TryGetObject(l, 1, out var other)
            ? other.GetType().Name
            : TypeName(l, 1);
        throw new ScriptError($"needs a {typeof(T).Name} object as self, got {got} (call it with ':')");
    }

    /// <summary>The value a member of a host struct is read from: a copy of the boxed value in slot 1.</summary>
    public static T ReadSelfValue<T>(ObjectBridge b, nint l)
        where T : struct
    {
        // The pattern unboxes into a new copy, so a method that changes its struct leaves the
        // boxed value in Lua as it was.
        if (b.TryGetObject(l, 1, out var value) && value is T typed)
            return typed;
        var got = lua_type(l, 1) == LUA_TUSERDATA && b.TryGetObject(l, 1, out var other)
            ? other.GetType().Name
            : TypeName(l, 1);
        throw new ScriptError($"needs a {typeof(T).Name} value as self, got {got} (call it with ':')");
    }

    public static object? ReadAny(ObjectBridge b, nint l, int i) => ToAny(b, l, i);

    /// <summary>Any other value type (nullable primitives, host structs): through the untyped value, converted.</summary>
    public static T ReadConverted<T>(ObjectBridge b, nint l, int i)
    {
        var value = ToAny(b, l, i);
        switch (value)
        {
            case T typed:
                return typed;
            // Only types that have a null accept nil; for a plain struct the guard fails and the
            // default arm raises the error.
            case null when default(T) is null:
                return default!;
            // Lua numbers arrive as double, so an int? never matches the first case. For 5 the
            // range of int is checked, ChangeType boxes an int, and the cast unboxes that to int?.
            // A double? has already matched above.
            case double number when Nullable.GetUnderlyingType(typeof(T)) is { } inner && NumericRange.For(inner) is { } range:
                return range.Holds(number) ? (T)Convert.ChangeType(number, inner) : throw range.Refuse(number, i, null);
            default:
                throw new ScriptError($"bad argument #{i} ({typeof(T).Name} expected, got {TypeName(l, i)})");
        }
    }

    public static void PushDouble(ObjectBridge b, nint l, double v) => lua_pushnumber(l, v);

    public static void PushSingle(ObjectBridge b, nint l, float v) => lua_pushnumber(l, v);

    public static void PushInt32(ObjectBridge b, nint l, int v) => lua_pushnumber(l, v);

    /// <summary>
    /// A double holds whole numbers exactly only up to 2^53, so larger ones may be rounded:
    /// 9007199254740993 arrives as 9007199254740992. The same holds for ulong.
    /// </summary>
    public static void PushInt64(ObjectBridge b, nint l, long v) => lua_pushnumber(l, v);

    public static void PushUInt32(ObjectBridge b, nint l, uint v) => lua_pushnumber(l, v);

    public static void PushUInt64(ObjectBridge b, nint l, ulong v) => lua_pushnumber(l, v);

    public static void PushInt16(ObjectBridge b, nint l, short v) => lua_pushnumber(l, v);

    public static void PushUInt16(ObjectBridge b, nint l, ushort v) => lua_pushnumber(l, v);

    public static void PushByte(ObjectBridge b, nint l, byte v) => lua_pushnumber(l, v);

    public static void PushSByte(ObjectBridge b, nint l, sbyte v) => lua_pushnumber(l, v);

    public static void PushChar(ObjectBridge b, nint l, char v) => lua_pushnumber(l, v);

    public static void PushBoolean(ObjectBridge b, nint l, bool v) => lua_pushboolean(l, v ? 1 : 0);

    public static void PushString(ObjectBridge b, nint l, string? v) => LuaState.PushString(l, v);

    /// <summary>
    /// Enums reach Lua as their numeric value, not their name; ReadEnum takes either form back.
    /// </summary>
    public static void PushEnum<T>(ObjectBridge b, nint l, T v)
        where T : struct, Enum => lua_pushnumber(l, Convert.ToDouble(v));

    public static void PushFunction(ObjectBridge b, nint l, LuaFunction? v)
    {
        // luaL_ref hands out freed reference numbers again, so a released wrapper's number could
        // fetch an unrelated value; nil is pushed instead.
        if (v is null || v.IsReleased)
            lua_pushnil(l);
        else
            lua_rawgeti(l, LUA_REGISTRYINDEX, v.Reference);
    }

    public static void PushTable(ObjectBridge b, nint l, LuaTable? v)
    {
        if (v is null || v.IsReleased)
            lua_pushnil(l);
        else
            lua_rawgeti(l, LUA_REGISTRYINDEX, v.Reference);
    }

    public static void PushObject(ObjectBridge b, nint l, object? v)
    {
        if (v is null)
            lua_pushnil(l);
        else
            b.PushObject(l, v);
    }

    public static void PushAny(ObjectBridge b, nint l, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(l); break;
            case bool v: lua_pushboolean(l, v ? 1 : 0); break;
            case double v: lua_pushnumber(l, v); break;
            case float v: lua_pushnumber(l, v); break;
            case int v: lua_pushnumber(l, v); break;
            case long v: lua_pushnumber(l, v); break;
            case uint v: lua_pushnumber(l, v); break;
            case ulong v: lua_pushnumber(l, v); break;
            case short v: lua_pushnumber(l, v); break;
            case ushort v: lua_pushnumber(l, v); break;
            case byte v: lua_pushnumber(l, v); break;
            case sbyte v: lua_pushnumber(l, v); break;
            case char v: lua_pushnumber(l, v); break;
            case decimal v: lua_pushnumber(l, (double)v); break;
            // A boxed enum does not match the integer cases above, even though it is stored as an
            // integer, so it needs its own.
            case Enum v: lua_pushnumber(l, Convert.ToDouble(v)); break;
            case string v: LuaState.PushString(l, v); break;
            case LuaFunction v: PushFunction(b, l, v); break;
            case LuaTable v: PushTable(b, l, v); break;
            // Only one-dimensional arrays are copied into tables. A byte[] and arrays of higher
            // rank continue to the default case, and a byte[] pushed as a host object can be read
            // back by ReadBytes.
            case Array v when v.Rank == 1 && v is not byte[]: PushArray(b, l, v); break;
            default:
                // ValueTypes gets the first chance at the value; only when it declines is the
                // value pushed as a host object.
                if (!ValueTypes.TryPush(b, l, value))
                    b.PushObject(l, value);
                break;
        }
    }

    /// <summary>Pushes a one-dimensional array as a Lua sequence (index 1 holds element 0).</summary>
    public static void PushArray(ObjectBridge b, nint l, Array array)
    {
        lua_createtable(l, array.Length, 0);
        for (var i = 0; i < array.Length; i++)
        {
            PushAny(b, l, array.GetValue(i));
            // PushAny leaves the element on top with the table just below, at -2, and lua_rawseti
            // pops the element, so the table is on top again for the next round. A null element
            // stores nil and leaves a hole, which makes the Lua length operator unreliable for
            // such an array.
            lua_rawseti(l, -2, i + 1);
        }
    }

    /// <summary>
    /// A Lua value as a host value: nil → null, booleans, numbers as double, strings, tables as <see cref="LuaTable"/>,
    /// functions as <see cref="LuaFunction"/>, host objects as themselves; other userdata and threads → null.
    /// </summary>
    public static object? ToAny(ObjectBridge b, nint l, int i)
    {
        // Goes by the actual type without converting, so the string "12" stays a string. Tables
        // and functions each take a new registry reference, and host objects are returned without
        // the CheckAlive step that ReadObject applies.
        switch (lua_type(l, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, i) != 0;
            case LUA_TNUMBER: return lua_tonumber(l, i);
            case LUA_TSTRING: return LuaState.ToString(l, i);
            case LUA_TTABLE: return ReadTable(b, l, i);
            case LUA_TFUNCTION: return ReadFunction(b, l, i);
            case LUA_TUSERDATA: return b.TryGetObject(l, i, out var value) ? value : null;
            default: return null;
        }
    }

    /// <summary>
    /// Keeps a missing argument ("no value") apart from an explicit nil, so error messages show
    /// which one the script passed.
    /// </summary>
    public static string TypeName(nint l, int i) => lua_type(l, i) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    /// <summary>The ranges the readers check, computed once.</summary>
    private static class Ranges
    {
        /// <summary>
        /// NumericRange.For can return null for a type without a range, so the null-forgiving mark
        /// relies on every type listed here having one.
        /// </summary>
        public static readonly NumericRange Single = NumericRange.For(typeof(float))!;
        public static readonly NumericRange Int32 = NumericRange.For(typeof(int))!;
        public static readonly NumericRange Int64 = NumericRange.For(typeof(long))!;
        public static readonly NumericRange UInt32 = NumericRange.For(typeof(uint))!;
        public static readonly NumericRange UInt64 = NumericRange.For(typeof(ulong))!;
        public static readonly NumericRange Int16 = NumericRange.For(typeof(short))!;
        public static readonly NumericRange UInt16 = NumericRange.For(typeof(ushort))!;
        public static readonly NumericRange Byte = NumericRange.For(typeof(byte))!;
        public static readonly NumericRange SByte = NumericRange.For(typeof(sbyte))!;
        public static readonly NumericRange Char = NumericRange.For(typeof(char))!;
    }

    /// <summary>
    /// A generic static class has separate statics for each enum type, so the range is worked out
    /// once per enum and later reads need no lookup.
    /// </summary>
    private static class EnumRange<T>
        where T : struct, Enum
    {
        public static readonly NumericRange Range = NumericRange.For(typeof(T))!;
    }

    /// <summary>
    /// Returns the error for the caller to throw, so the compiler sees that the path ends there.
    /// The number is the stack slot: in an instance method self is slot 1, so a nil first argument
    /// reads "bad argument #2 (number expected, got nil)".
    /// </summary>
    private static ScriptError Expected(nint l, int i, string what) =>
        new($"bad argument #{i} ({what} expected, got {TypeName(l, i)})");
}
