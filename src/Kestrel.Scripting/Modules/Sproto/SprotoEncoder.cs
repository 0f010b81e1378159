using System.Buffers.Binary;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// Encodes a Lua table as a sproto message. A message is a 2-byte field count, one 2-byte entry per field, then
/// the data part. An entry of 0 means the value is in the data part (a 4-byte length and the bytes); an even entry
/// holds a small integer or boolean as (value + 1) * 2; an odd entry skips (entry + 1) / 2 tags. All little-endian.
/// Fields that are nil are left out. One encoder per module: its buffer is reused from call to call.
/// </summary>
internal sealed unsafe class SprotoEncoder
{
    private readonly SprotoBuffer _buffer = new();

    /// <summary>Encodes the table at absolute stack index <paramref name="table"/>; the result is valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(nint l, SprotoType type, int table)
    {
        _buffer.Trim();
        _buffer.Length = EncodeStruct(l, type, table, 0, 0);
        return _buffer.Written;
    }

    /// <summary>Writes the struct at <paramref name="at"/> and returns its size.</summary>
    private int EncodeStruct(nint l, SprotoType type, int table, int at, int depth)
    {
        if (depth >= SprotoLua.MaxDepth)
            throw new SprotoException($"the table is too deep (more than {SprotoLua.MaxDepth} levels, a cycle?)");
        SprotoLua.EnsureStack(l, 8);
        var headerSize = SprotoWire.HeaderSize + type.MaxEntries * SprotoWire.EntrySize;
        _buffer.Ensure((long)at + headerSize);
        var dataStart = at + headerSize;
        var data = dataStart;
        var entries = 0;
        var lastTag = -1;
        foreach (var field in type.FieldArray)
        {
            SprotoLua.RawGetField(l, table, field);
            if (lua_type(l, -1) == LUA_TNIL)
            {
                lua_settop(l, -2);
                continue;
            }
            var entry = 0;
            int size;
            if (field.IsArray)
                size = EncodeArray(l, type, field, data, depth);
            else
                size = EncodeValue(l, type, field, 0, data, depth, out entry);
            lua_settop(l, -2);
            var gap = field.Tag - lastTag - 1;
            if (gap > 0)
            {
                var skip = (gap - 1) * 2 + 1;
                if (skip > 0xFFFF)
                    throw new SprotoException($"{type.Name}.{field.Name}: tag {field.Tag} is too far from the previous one");
                WriteEntry(at, entries++, skip);
            }
            WriteEntry(at, entries++, entry);
            if (entry == 0)
                data += size;
            lastTag = field.Tag;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.Bytes.AsSpan(at), (ushort)entries);
        var used = SprotoWire.HeaderSize + entries * SprotoWire.EntrySize;
        if (used < headerSize)
            Array.Copy(_buffer.Bytes, dataStart, _buffer.Bytes, at + used, data - dataStart);
        return used + data - dataStart;
    }

    private void WriteEntry(int at, int index, int value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.Bytes.AsSpan(at + SprotoWire.HeaderSize + index * SprotoWire.EntrySize), (ushort)value);

    /// <summary>
    /// Encodes the single value on top of the stack. Small integers and booleans go into <paramref name="entry"/>
    /// and take no data; everything else is written at <paramref name="at"/> with its 4-byte length.
    /// </summary>
    private int EncodeValue(nint l, SprotoType owner, SprotoField field, int index, int at, int depth, out int entry)
    {
        entry = 0;
        switch (field.Type)
        {
            case SprotoFieldType.Integer:
                var value = SprotoValues.ToInteger(l, -1, owner, field, index);
                if (value >= 0 && value <= SprotoWire.MaxInlineValue)
                {
                    entry = (int)(value + 1) * 2;
                    return 0;
                }
                return WriteInteger(value, at);
            case SprotoFieldType.Boolean:
                entry = SprotoValues.ToBoolean(l, -1, owner, field, index) ? 4 : 2;
                return 0;
            case SprotoFieldType.Double:
                _buffer.Ensure(at + 12L);
                BinaryPrimitives.WriteUInt32LittleEndian(_buffer.Bytes.AsSpan(at), 8);
                BinaryPrimitives.WriteDoubleLittleEndian(_buffer.Bytes.AsSpan(at + 4), SprotoValues.ToDouble(l, -1, owner, field, index));
                return 12;
            case SprotoFieldType.String:
                return WriteBlock(SprotoValues.ToBytes(l, -1, owner, field, index), at);
            default:
                return WriteStruct(l, owner, field, index, at, depth);
        }
    }

    private int WriteInteger(long value, int at)
    {
        _buffer.Ensure(at + 12L);
        var bytes = _buffer.Bytes.AsSpan(at);
        if (value == (int)value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, 4);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], (int)value);
            return 8;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 8);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[4..], value);
        return 12;
    }

    private int WriteBlock(ReadOnlySpan<byte> bytes, int at)
    {
        _buffer.Ensure((long)at + SprotoWire.LengthSize + bytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.Bytes.AsSpan(at), (uint)bytes.Length);
        bytes.CopyTo(_buffer.Bytes.AsSpan(at + SprotoWire.LengthSize));
        return SprotoWire.LengthSize + bytes.Length;
    }

    private int WriteStruct(nint l, SprotoType owner, SprotoField field, int index, int at, int depth)
    {
        if (lua_type(l, -1) != LUA_TTABLE)
            throw SprotoValues.Mismatch(l, -1, owner, field, index, "a table");
        var size = EncodeStruct(l, field.StructType!, lua_gettop(l), at + SprotoWire.LengthSize, depth + 1);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.Bytes.AsSpan(at), (uint)size);
        return SprotoWire.LengthSize + size;
    }

    /// <summary>Encodes the array table on top of the stack at <paramref name="at"/>: a 4-byte length, then its elements.</summary>
    private int EncodeArray(nint l, SprotoType owner, SprotoField field, int at, int depth)
    {
        if (lua_type(l, -1) != LUA_TTABLE)
            throw SprotoValues.Mismatch(l, -1, owner, field, 0, "a table (an array)");
        var array = lua_gettop(l);
        var start = at + SprotoWire.LengthSize;
        _buffer.Ensure(start);
        var size = field.Type switch
        {
            SprotoFieldType.Integer or SprotoFieldType.Double => EncodeNumbers(l, owner, field, array, start),
            SprotoFieldType.Boolean => EncodeBooleans(l, owner, field, array, start),
            SprotoFieldType.String => EncodeStrings(l, owner, field, array, start),
            _ when field.KeyTag >= 0 => EncodeKeyedStructs(l, owner, field, array, start, depth),
            _ => EncodeStructs(l, owner, field, array, start, depth),
        };
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.Bytes.AsSpan(at), (uint)size);
        return SprotoWire.LengthSize + size;
    }

    /// <summary>
    /// Integers as one width byte (4 or 8, 8 as soon as one element needs it) and the elements; doubles always 8.
    /// An empty array has no width byte.
    /// </summary>
    private int EncodeNumbers(nint l, SprotoType owner, SprotoField field, int array, int at)
    {
        var count = 0;
        var width = field.Type == SprotoFieldType.Double ? 8 : 4;
        for (var i = 1; ; i++)
        {
            lua_rawgeti(l, array, i);
            if (lua_type(l, -1) == LUA_TNIL)
            {
                lua_settop(l, -2);
                break;
            }
            if (width == 4)
            {
                var value = SprotoValues.ToInteger(l, -1, owner, field, i);
                if (value != (int)value)
                    width = 8;
            }
            lua_settop(l, -2);
            count++;
        }
        if (count == 0)
            return 0;
        _buffer.Ensure(at + 1L + (long)count * width);
        var bytes = _buffer.Bytes.AsSpan(at, 1 + count * width);
        bytes[0] = (byte)width;
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(l, array, i);
            var slot = bytes.Slice(1 + (i - 1) * width);
            if (field.Type == SprotoFieldType.Double)
                BinaryPrimitives.WriteDoubleLittleEndian(slot, SprotoValues.ToDouble(l, -1, owner, field, i));
            else if (width == 8)
                BinaryPrimitives.WriteInt64LittleEndian(slot, SprotoValues.ToInteger(l, -1, owner, field, i));
            else
                BinaryPrimitives.WriteInt32LittleEndian(slot, (int)SprotoValues.ToInteger(l, -1, owner, field, i));
            lua_settop(l, -2);
        }
        return 1 + count * width;
    }

    private int EncodeBooleans(nint l, SprotoType owner, SprotoField field, int array, int at)
    {
        var size = 0;
        for (var i = 1; ; i++)
        {
            lua_rawgeti(l, array, i);
            if (lua_type(l, -1) == LUA_TNIL)
            {
                lua_settop(l, -2);
                return size;
            }
            var value = SprotoValues.ToBoolean(l, -1, owner, field, i);
            lua_settop(l, -2);
            _buffer.Ensure(at + size + 1L);
            _buffer.Bytes[at + size++] = value ? (byte)1 : (byte)0;
        }
    }

    private int EncodeStrings(nint l, SprotoType owner, SprotoField field, int array, int at)
    {
        var size = 0;
        for (var i = 1; ; i++)
        {
            lua_rawgeti(l, array, i);
            if (lua_type(l, -1) == LUA_TNIL)
            {
                lua_settop(l, -2);
                return size;
            }
            size += WriteBlock(SprotoValues.ToBytes(l, -1, owner, field, i), at + size);
            lua_settop(l, -2);
        }
    }

    private int EncodeStructs(nint l, SprotoType owner, SprotoField field, int array, int at, int depth)
    {
        var size = 0;
        for (var i = 1; ; i++)
        {
            lua_rawgeti(l, array, i);
            if (lua_type(l, -1) == LUA_TNIL)
            {
                lua_settop(l, -2);
                return size;
            }
            size += WriteStruct(l, owner, field, i, at + size, depth);
            lua_settop(l, -2);
        }
    }

    /// <summary>
    /// A keyed array is a table of structs under any keys; a map is a table from keys to values, each pair written
    /// as a struct of the key field and the value field.
    /// </summary>
    private int EncodeKeyedStructs(nint l, SprotoType owner, SprotoField field, int array, int at, int depth)
    {
        var size = 0;
        var pair = 0;
        if (field.IsMap)
        {
            lua_createtable(l, 0, 2);
            pair = lua_gettop(l);
        }
        lua_pushnil(l);
        var index = 0;
        while (lua_next(l, array) != 0)
        {
            index++;
            if (field.IsMap)
            {
                lua_pushvalue(l, -2);
                SprotoLua.RawSetField(l, pair, field.KeyField!);
                lua_pushvalue(l, -1);
                SprotoLua.RawSetField(l, pair, field.ValueField!);
                lua_pushvalue(l, pair);
                lua_replace(l, -2);
            }
            size += WriteStruct(l, owner, field, index, at + size, depth);
            lua_settop(l, -2);
        }
        if (pair != 0)
            lua_settop(l, -2);
        return size;
    }
}
