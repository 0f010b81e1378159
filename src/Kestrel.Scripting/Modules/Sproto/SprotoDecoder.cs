/*
 * Walks a sproto message with a cursor and turns each entry whose tag the type knows into one Lua
 * value. DecodeStruct picks the push method by where the value sits, in the header or in a block,
 * and by whether the field is an array. That method leaves one value on the Lua stack, which is
 * then popped into the result table. Nested structs come back to DecodeStruct through PushStruct,
 * one depth level further down. Malformed input ends the decoding with a SprotoException, and
 * fields stored before that stay in the table.
 */
using System.Buffers.Binary;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// Decodes a sproto message into a Lua table. Tags the type does not know are skipped, so older readers accept
/// newer messages. Every length is checked, nesting is limited, and a nested struct must use exactly its block.
/// </summary>
internal static class SprotoDecoder
{
    /// <summary>Decodes into the table at absolute index <paramref name="result"/>; returns the bytes the message used.</summary>
    public static int Decode(nint l, SprotoType type, ReadOnlySpan<byte> data, int result) =>
        DecodeStruct(l, type, data, result, 0);

    /// <summary>
    /// The result index must be absolute, because values pushed while decoding would shift a
    /// relative one.
    /// </summary>
    private static int DecodeStruct(nint l, SprotoType type, ReadOnlySpan<byte> data, int result, int depth)
    {
        // The outermost struct has depth 0, so depths 0 to 63 pass and 64 is refused, which bounds
        // the recursion.
        if (depth >= SprotoLua.MaxDepth)
            throw new SprotoException($"the message is nested deeper than {SprotoLua.MaxDepth} levels");
        // One level needs at most four slots of its own, in a keyed array: the array, the element,
        // the key and the value. A nested struct reserves again for itself.
        SprotoLua.EnsureStack(l, 8);
        var cursor = SprotoCursor.Open(data);
        while (cursor.MoveNext())
        {
            var field = type.FieldByTag(cursor.Tag);
            if (field is null)
                continue;
            // A negative value marks one held in a block. Inline values start at 0, which the
            // encoder writes as entry 2.
            if (cursor.Value >= 0)
                PushInline(l, type, field, cursor.Value);
            else if (field.IsArray)
                PushArray(l, type, field, cursor.Block, depth);
            else
                PushBlock(l, type, field, cursor.Block, depth);
            // Fields absent from the message are not touched, so a table supplied by the caller
            // keeps its old values for them.
            SprotoLua.RawSetField(l, result, field);
        }
        return cursor.Consumed;
    }

    private static void PushInline(nint l, SprotoType type, SprotoField field, int value)
    {
        if (field.IsArray || field.Type is not (SprotoFieldType.Integer or SprotoFieldType.Boolean))
            throw new SprotoException($"{type.Name}.{field.Name}: {Describe(field)} cannot be held in the header");
        if (field.Type == SprotoFieldType.Boolean)
            lua_pushboolean(l, value != 0 ? 1 : 0);
        else
            PushInteger(l, field, value);
    }

    private static void PushInteger(nint l, SprotoField field, long value)
    {
        // Both operands are integers, so without the cast the division would drop the fraction:
        // 1234 with a scale of 100 gives 12.34, not 12.
        if (field.DecimalScale > 0)
            lua_pushnumber(l, (double)value / field.DecimalScale);
        else
            lua_pushnumber(l, value);
    }

    private static void PushBlock(nint l, SprotoType type, SprotoField field, ReadOnlySpan<byte> block, int depth)
    {
        switch (field.Type)
        {
            case SprotoFieldType.Integer:
                // The 4-byte form is sign-extended to 64 bits, so -1 stays -1 in either width.
                PushInteger(l, field, block.Length switch
                {
                    4 => BinaryPrimitives.ReadInt32LittleEndian(block),
                    8 => BinaryPrimitives.ReadInt64LittleEndian(block),
                    _ => throw new SprotoException($"{type.Name}.{field.Name}: an integer of {block.Length} bytes (4 or 8 expected)"),
                });
                return;
            case SprotoFieldType.Double:
                if (block.Length != 8)
                    throw new SprotoException($"{type.Name}.{field.Name}: a double of {block.Length} bytes (8 expected)");
                lua_pushnumber(l, BinaryPrimitives.ReadDoubleLittleEndian(block));
                return;
            case SprotoFieldType.String:
                SprotoLua.PushBytes(l, block);
                return;
            case SprotoFieldType.Struct:
                PushStruct(l, type, field, block, depth);
                return;
            default:
                throw new SprotoException($"{type.Name}.{field.Name}: a boolean must be held in the header");
        }
    }

    private static void PushStruct(nint l, SprotoType type, SprotoField field, ReadOnlySpan<byte> block, int depth)
    {
        lua_createtable(l, 0, field.StructType!.Fields.Count);
        var used = DecodeStruct(l, field.StructType, block, lua_gettop(l), depth + 1);
        if (used != block.Length)
            throw new SprotoException($"{type.Name}.{field.Name}: the struct uses {used} of its {block.Length} bytes");
    }

    private static void PushArray(nint l, SprotoType type, SprotoField field, ReadOnlySpan<byte> block, int depth)
    {
        lua_createtable(l, 0, 0);
        // The encoder writes no width byte for an empty array, so this must return before
        // PushNumbers reads block[0].
        if (block.IsEmpty)
            return;
        var array = lua_gettop(l);
        switch (field.Type)
        {
            case SprotoFieldType.Integer:
            case SprotoFieldType.Double:
                PushNumbers(l, type, field, block, array);
                return;
            case SprotoFieldType.Boolean:
                for (var i = 0; i < block.Length; i++)
                {
                    lua_pushboolean(l, block[i] != 0 ? 1 : 0);
                    lua_rawseti(l, array, i + 1);
                }
                return;
            default:
                PushObjects(l, type, field, block, array, depth);
                return;
        }
    }

    private static void PushNumbers(nint l, SprotoType type, SprotoField field, ReadOnlySpan<byte> block, int array)
    {
        var width = block[0];
        var body = block[1..];
        var valid = field.Type == SprotoFieldType.Double ? width == 8 : width is 4 or 8;
        // The width is tested first, so a width of 0 never reaches the remainder and cannot divide
        // by zero. An integer block of 9 bytes that starts with 4 passes and holds 8 / 4 = 2
        // elements.
        if (!valid || body.Length % width != 0)
            throw new SprotoException($"{type.Name}.{field.Name}: {body.Length} bytes of {width}-byte numbers");
        for (var i = 0; i < body.Length / width; i++)
        {
            var slot = body.Slice(i * width, width);
            if (field.Type == SprotoFieldType.Double)
                lua_pushnumber(l, BinaryPrimitives.ReadDoubleLittleEndian(slot));
            else
                PushInteger(l, field, width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(slot) : BinaryPrimitives.ReadInt64LittleEndian(slot));
            lua_rawseti(l, array, i + 1);
        }
    }

    /// <summary>Strings or structs, each behind its 4-byte length; keyed structs land under their key field's value.</summary>
    private static void PushObjects(nint l, SprotoType type, SprotoField field, ReadOnlySpan<byte> block, int array, int depth)
    {
        // For the strings "ab" and "c" the block has 11 bytes, and this offset goes from 0 to 6 to
        // 11, where the loop ends.
        var at = 0;
        for (var index = 1; at < block.Length; index++)
        {
            if (block.Length - at < SprotoWire.LengthSize)
                throw new SprotoException($"{type.Name}.{field.Name}[{index}]: the array ends inside an element length");
            var size = SprotoWire.Dword(block, at);
            // The check above keeps the right side from being negative. A size that passes is no
            // larger than the rest of the block, so it fits an int and the casts below are exact.
            if (size > (uint)(block.Length - at - SprotoWire.LengthSize))
                throw new SprotoException($"{type.Name}.{field.Name}[{index}]: an element of {size} bytes overruns the array");
            var element = block.Slice(at + SprotoWire.LengthSize, (int)size);
            at += SprotoWire.LengthSize + (int)size;
            if (field.Type == SprotoFieldType.String)
            {
                SprotoLua.PushBytes(l, element);
                lua_rawseti(l, array, index);
                continue;
            }
            PushStruct(l, type, field, element, depth);
            if (field.KeyField is null)
            {
                lua_rawseti(l, array, index);
                continue;
            }
            StoreKeyed(l, type, field, array, index);
        }
    }

    /// <summary>Pops the decoded struct on top into array[key] (a map stores its value field instead).</summary>
    private static void StoreKeyed(nint l, SprotoType type, SprotoField field, int array, int index)
    {
        var element = lua_gettop(l);
        SprotoLua.RawGetField(l, element, field.KeyField!);
        var keyType = lua_type(l, -1);
        // Lua raises an error when a table is written under a nil or NaN key, so both are turned
        // into a SprotoException before lua_rawset sees them.
        if (keyType == LUA_TNIL || (keyType == LUA_TNUMBER && double.IsNaN(lua_tonumber(l, -1))))
            throw new SprotoException($"{type.Name}.{field.Name}[{index}]: the key field {field.KeyField!.Name} is missing");
        if (field.IsMap)
            SprotoLua.RawGetField(l, element, field.ValueField!);
        else
            lua_pushvalue(l, element);
        // This pops the key and the value but leaves the element, which the next line removes.
        // When two elements share a key, the later one replaces the earlier.
        lua_rawset(l, array);
        lua_settop(l, -2);
    }

    /// <summary>
    /// Only PushInline asks for this, after refusing the field. Single integers and booleans are
    /// accepted there, so the last case is left with structs.
    /// </summary>
    private static string Describe(SprotoField field) => field.IsArray ? "an array" : field.Type switch
    {
        SprotoFieldType.String => "a string",
        SprotoFieldType.Double => "a double",
        _ => "a struct",
    };
}
