/*
 * Turns a Lua table into wire bytes, left in the shared writer for the caller to take. Encode
 * stores the Lua state and names index that the other methods use, empties the writer and starts
 * EncodeMessage, which looks up each field of the type by name. EncodeField then picks the single,
 * list, packed or map form, and sub-messages come back to EncodeMessage one level deeper. Scalars
 * take two steps: Scalar checks and converts the Lua value to 64 raw bits, and WriteScalar emits
 * them by wire type. Helpers address values by absolute stack index, so each must leave the stack
 * top where it found it.
 */
using System.Buffers.Text;
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Writes a Lua table as a message of a compiled type. Fields go out in number order; table keys that are not
/// fields are ignored. Values are read raw (no metamethods), so no script code runs while the buffer is filled.
/// </summary>
internal sealed unsafe class PbEncoder(PbSchema schema, PbOptions options, PbWriter writer)
{
    /// <summary>How deep messages may nest in one table (a cycle in the table hits this too).</summary>
    public const int DepthLimit = 100;

    private nint _l;
    private int _names;

    /// <summary>Encodes the table at absolute <paramref name="table"/>; the names table is at <paramref name="names"/>.</summary>
    public void Encode(nint l, PbType type, int table, int names)
    {
        _l = l;
        _names = names;
        // Drops whatever an earlier encode left, including a partial message from one that threw.
        writer.Length = 0;
        EncodeMessage(type, table, 0);
    }

    private void EncodeMessage(PbType type, int table, int depth)
    {
        // The outermost table is depth 0, so depth 100 still passes and 101 throws. A message held
        // as a map value counts two levels, since EncodeMap adds one for the entry.
        if (depth > DepthLimit)
            throw new ScriptError($"message nesting deeper than {DepthLimit} (a table that contains itself?) in {type.FullName}");
        // Each field's value stays on the stack until the message is done: one stack reset instead of one per field.
        if (PbNative.lua_checkstack(_l, type.Fields.Length + 8) == 0)
            throw new ScriptError("Lua stack overflow");
        var top = lua_gettop(_l);
        var value = top;
        foreach (var field in type.Fields)
        {
            // The name is pushed and lua_rawget swaps it for the value, so each field adds exactly
            // one slot, nil or not. With top at 3, the first field's value is at 4 and the
            // second's at 5; an EncodeField that left extra slots would make later fields read the
            // wrong ones.
            lua_rawgeti(_l, _names, field.NameSlot);
            lua_rawget(_l, table);
            var luaType = lua_type(_l, ++value);
            if (luaType != LUA_TNIL)
                EncodeField(field, value, luaType, depth);
        }
        lua_settop(_l, top);
    }

    private void EncodeField(PbField field, int value, int luaType, int depth)
    {
        if (!field.IsRepeated)
        {
            EncodeSingle(field, value, luaType, depth, omitDefault: !field.HasPresence && !options.EncodeDefaults);
            return;
        }
        if (luaType != LUA_TTABLE)
            throw Expected(field, "table", value);
        // A map field is itself repeated, so it has to be recognised before the list forms. If the
        // message type is not loaded the pattern fails and EncodeList runs, where the first item
        // raises the missing-type error.
        if (schema.Resolve(field) is { IsMapEntry: true } entry)
            EncodeMap(field, entry, value, depth);
        else if (field.IsPacked)
            EncodePacked(field, value);
        else
            EncodeList(field, value, depth);
    }

    private void EncodeList(PbField field, int list, int depth)
    {
        var item = lua_gettop(_l) + 1;
        // The list ends at its first nil, so {5, 6, nil, 8} writes two items. Defaults are kept
        // because leaving out a zero would shift the items after it.
        for (var i = 1; ; i++)
        {
            lua_rawgeti(_l, list, i);
            var luaType = lua_type(_l, item);
            if (luaType == LUA_TNIL)
                break;
            EncodeSingle(field, item, luaType, depth, omitDefault: false);
            lua_settop(_l, item - 1);
        }
        lua_settop(_l, item - 1);
    }

    private void EncodePacked(PbField field, int list)
    {
        var item = lua_gettop(_l) + 1;
        // The first item is read before the tag is written, so an empty list puts nothing in the
        // buffer instead of a record of length zero.
        lua_rawgeti(_l, list, 1);
        var luaType = lua_type(_l, item);
        if (luaType == LUA_TNIL)
        {
            lua_settop(_l, item - 1);
            return;
        }
        writer.WriteTag(field.Number, PbWire.Length);
        var mark = writer.BeginLength();
        // Starts at 2 because item 1 is already on the stack; each pass writes the current item,
        // then fetches the next.
        for (var i = 2; luaType != LUA_TNIL; i++)
        {
            WriteScalar(field, Scalar(field, item, luaType));
            lua_settop(_l, item - 1);
            lua_rawgeti(_l, list, i);
            luaType = lua_type(_l, item);
        }
        lua_settop(_l, item - 1);
        writer.EndLength(mark);
    }

    private void EncodeMap(PbField field, PbType entry, int map, int depth)
    {
        if (entry.FieldAt(1) is not { } keyField || entry.FieldAt(2) is not { } valueField)
            throw new ScriptError($"map entry type {entry.FullName} lacks its key or value field");
        lua_pushnil(_l);
        while (lua_next(_l, map) != 0)
        {
            var value = lua_gettop(_l);
            writer.WriteTag(field.Number, PbWire.Length);
            var mark = writer.BeginLength();
            // Like the reference encoder, entries leave out a key or value that equals its default.
            EncodeSingle(keyField, value - 1, lua_type(_l, value - 1), depth, omitDefault: true);
            // omitDefault has no effect on a message value, so an empty table still gets its tag
            // and length.
            EncodeSingle(valueField, value, lua_type(_l, value), depth + 1, omitDefault: true);
            writer.EndLength(mark);
            // Pops only the value: lua_next needs the key on top to find the following pair.
            // Entries go out in lua_next's order, which Lua does not specify.
            lua_settop(_l, value - 1);
        }
    }

    private void EncodeSingle(PbField field, int value, int luaType, int depth, bool omitDefault)
    {
        switch (field.Type)
        {
            case PbScalar.Message:
                if (luaType != LUA_TTABLE)
                    throw Expected(field, "table", value);
                var type = schema.Resolve(field) ?? throw new ScriptError($"type '{field.TypeName}' does not exist (field '{field.Name}')");
                writer.WriteTag(field.Number, PbWire.Length);
                var mark = writer.BeginLength();
                EncodeMessage(type, value, depth + 1);
                writer.EndLength(mark);
                return;
            case PbScalar.String or PbScalar.Bytes:
                // A number is refused here, not coerced to text. For map keys this also matters to
                // lua_next, which needs the key left unchanged.
                if (luaType != LUA_TSTRING)
                    throw Expected(field, "string", value);
                var bytes = PbLua.Bytes(_l, value);
                if (omitDefault && bytes.IsEmpty)
                    return;
                writer.WriteTag(field.Number, PbWire.Length);
                writer.WriteBytes(bytes);
                return;
            case PbScalar.Group:
                throw new ScriptError($"field '{field.Name}' is a group, which pb does not encode");
            default:
                // The comparison is on bits, not on numeric value: -0.0 has its sign bit set and
                // is therefore written, while 0.0 is left out.
                var bits = Scalar(field, value, luaType);
                if (omitDefault && bits == 0)
                    return;
                writer.WriteTag(field.Number, field.WireType);
                WriteScalar(field, bits);
                return;
        }
    }

    private void WriteScalar(PbField field, ulong bits)
    {
        switch (field.WireType)
        {
            case PbWire.Fixed32:
                writer.WriteFixed32((uint)bits);
                break;
            case PbWire.Fixed64:
                writer.WriteFixed64(bits);
                break;
            default:
                writer.WriteVarint(bits);
                break;
        }
    }

    /// <summary>The value at <paramref name="index"/> as the bits its wire form carries (zero only for the default).</summary>
    private ulong Scalar(PbField field, int index, int luaType)
    {
        switch (field.Type)
        {
            case PbScalar.Double:
                return (ulong)BitConverter.DoubleToInt64Bits(Number(field, index, luaType));
            case PbScalar.Float:
                // Narrowing can change the value: 1e300 becomes infinity, and 1e-60 becomes zero,
                // which then counts as the default.
                return BitConverter.SingleToUInt32Bits((float)Number(field, index, luaType));
            case PbScalar.Bool:
                return Bool(field, index, luaType) ? 1UL : 0UL;
            case PbScalar.Enum:
                return (ulong)(long)Enum(field, index, luaType);
            case PbScalar.Int32:
                // The cast to int and back sign-extends, as int32 varints require: -1 becomes 64
                // one bits. 4294967295 passes the range check and gives the same bits.
                return (ulong)(long)(int)Int32(field, index, luaType);
            case PbScalar.SInt32:
                var s32 = (int)Int32(field, index, luaType);
                // Zigzag keeps small negatives short: -3 gives -6 ^ -1 = 5, and 2 gives 4. The
                // uint cast stops the result from being sign-extended to 64 bits.
                return (uint)(s32 << 1 ^ s32 >> 31);
            case PbScalar.UInt32 or PbScalar.Fixed32 or PbScalar.SFixed32:
                return (uint)Int32(field, index, luaType);
            case PbScalar.SInt64:
                var s64 = Int64(field, index, luaType);
                return (ulong)(s64 << 1 ^ s64 >> 63);
            default:
                return (ulong)Int64(field, index, luaType);
        }
    }

    private double Number(PbField field, int index, int type)
    {
        if (type == LUA_TNUMBER)
            return lua_tonumber(_l, index);
        // Utf8Parser accepts a valid prefix, so the consumed length is compared too: "1.5x" parses
        // as 1.5 but uses 3 of 4 bytes and is refused.
        if (type == LUA_TSTRING && Utf8Parser.TryParse(PbLua.Bytes(_l, index), out double parsed, out var used) && used == PbLua.Bytes(_l, index).Length)
            return parsed;
        throw Expected(field, "number", index);
    }

    /// <summary>
    /// The number 0 counts as false here, unlike in Lua's own conditions; strings are refused.
    /// </summary>
    private bool Bool(PbField field, int index, int type) => type switch
    {
        LUA_TBOOLEAN => lua_toboolean(_l, index) != 0,
        LUA_TNUMBER => lua_tonumber(_l, index) != 0,
        _ => throw Expected(field, "boolean", index),
    };

    private int Enum(PbField field, int index, int type)
    {
        if (type == LUA_TSTRING)
        {
            var name = PbLua.Bytes(_l, index);
            // Names are tried before numerals. A numeral that is no name falls through to Int64,
            // and its number need not belong to the enum.
            if (schema.Resolve(field) is { } enumType && enumType.TryGetValue(name, out var value))
                return value;
            if (!IsNumeral(name))
                throw new ScriptError($"unknown enum value '{System.Text.Encoding.UTF8.GetString(name)}' for field '{field.Name}' ({field.TypeName})");
        }
        var number = Int64(field, index, type);
        return number is >= int.MinValue and <= int.MaxValue
            ? (int)number
            : throw new ScriptError($"enum value {number} out of range for field '{field.Name}'");
    }

    private long Int32(PbField field, int index, int type)
    {
        var value = Int64(field, index, type);
        // Admits the signed and unsigned 32-bit ranges together and leaves the caller's cast to
        // choose, so -1 in a uint32 field becomes 4294967295.
        return value is >= int.MinValue and <= uint.MaxValue
            ? value
            : throw new ScriptError($"value {value} out of range for {PbWire.NameOf(field.Type)} field '{field.Name}'");
    }

    /// <summary>A 64-bit integer from a number with no fraction, or from a string ("#" prefix allowed, hex with 0x).</summary>
    private long Int64(PbField field, int index, int type)
    {
        if (type == LUA_TNUMBER)
        {
            var d = lua_tonumber(_l, index);
            // NaN differs from its own floor and is caught by the first test; infinity equals its
            // floor and needs the second.
            if (d != Math.Floor(d) || double.IsInfinity(d))
                throw new ScriptError($"number {d} has no integer representation (field '{field.Name}')");
            // The upper bound is strict because 2^63 does not fit a long. From there up, the value
            // goes through ulong and comes back as a negative long with the same bits: 2^63
            // returns long.MinValue.
            if (d >= -9223372036854775808.0 && d < 9223372036854775808.0)
                return (long)d;
            // 2^64 itself is what the largest unsigned values become as doubles; it saturates back.
            if (d >= 0 && d <= 18446744073709551616.0)
                return d == 18446744073709551616.0 ? -1 : (long)(ulong)d;
            throw new ScriptError($"number {d} out of the 64-bit range (field '{field.Name}')");
        }
        if (type == LUA_TSTRING && PbNumerals.TryParse(PbLua.Bytes(_l, index), out var parsed))
            return parsed;
        throw Expected(field, "integer", index);
    }

    private static bool IsNumeral(ReadOnlySpan<byte> text) => PbNumerals.TryParse(text, out _);

    /// <summary>
    /// Only builds the error, for callers to throw. It reads the type name from the stack, so the
    /// offending value must still be at that index.
    /// </summary>
    private ScriptError Expected(PbField field, string what, int index) =>
        new($"{what} expected for field '{field.Name}', got {PbLua.TypeName(_l, index)}");
}
