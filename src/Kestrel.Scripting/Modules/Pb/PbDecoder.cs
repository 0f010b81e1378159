using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Reads a message of a compiled type into a Lua table. Unknown fields, and known ones sent with another wire
/// type, are skipped; a repeated scalar is read packed or not, whichever the data holds. Values are set raw.
/// </summary>
internal sealed unsafe class PbDecoder(PbSchema schema, PbOptions options, PbDefaults defaults)
{
    /// <summary>How deep messages may nest in the data.</summary>
    public const int DepthLimit = 100;

    private readonly PbStringCache _strings = new();
    private nint _l;
    private int _names;
    private int _stringTable;

    /// <summary>
    /// Decodes <paramref name="data"/> into the table at absolute <paramref name="table"/>; the value left there is
    /// the result (a hook may replace the table). The names table is at <paramref name="names"/>.
    /// </summary>
    public void Decode(nint l, PbType type, ReadOnlySpan<byte> data, int table, int names)
    {
        _l = l;
        _names = names;
        _strings.PushTable(l);
        _stringTable = lua_gettop(l);
        DecodeMessage(type, data, table, 0);
        Finish(type, table);
        lua_settop(l, _stringTable - 1);
    }

    private void DecodeMessage(PbType type, ReadOnlySpan<byte> data, int table, int depth)
    {
        if (depth > DepthLimit)
            throw new ScriptError($"message nesting deeper than {DepthLimit} in {type.FullName}");
        if (PbNative.lua_checkstack(_l, 8) == 0)
            throw new ScriptError("Lua stack overflow");
        var reader = new PbReader(data);
        // Fields the data set need no default; beyond the first 64 the table is asked.
        var seen = 0UL;
        var run = default(PbListRun);
        while (!reader.AtEnd)
        {
            var tag = reader.ReadTag();
            var wire = (int)(tag & 7);
            var field = type.FieldAt((int)(tag >> 3));
            if (field is null || !Accepts(field, wire))
            {
                reader.Skip(wire);
                continue;
            }
            if (field.Index < 64)
                seen |= 1UL << field.Index;
            if (run.Field != field)
                CloseRun(ref run);
            if (field.IsRepeated)
            {
                if (run.Field is null)
                    OpenRun(ref run, field, reader, tag, table);
                DecodeRepeated(field, ref reader, wire, ref run, depth);
            }
            else
            {
                DecodeSingle(type, field, ref reader, table, depth);
            }
        }
        CloseRun(ref run);
        ApplyAbsent(type, table, seen);
    }

    private static bool Accepts(PbField field, int wire) =>
        wire == field.WireType || (wire == PbWire.Length && field.IsRepeated && PbWire.IsPackable(field.Type));

    private void DecodeSingle(PbType owner, PbField field, ref PbReader reader, int table, int depth)
    {
        lua_rawgeti(_l, _names, field.NameSlot);
        if (field.Type == PbScalar.Message)
            PushMessage(field, reader.ReadLengthDelimited(), table, depth);
        else
            PushValue(field, ref reader);
        PbNative.lua_rawset(_l, table);
        if (field.OneofIndex >= 0)
        {
            // The oneof's name tells which of its fields the data set.
            lua_rawgeti(_l, _names, owner.OneofSlots[field.OneofIndex]);
            lua_rawgeti(_l, _names, field.NameSlot);
            PbNative.lua_rawset(_l, table);
        }
    }

    /// <summary>Pushes the decoded sub-message, merged into the table the field already holds, if any.</summary>
    private void PushMessage(PbField field, ReadOnlySpan<byte> run, int table, int depth)
    {
        var type = schema.Resolve(field) ?? throw new ScriptError($"type '{field.TypeName}' does not exist (field '{field.Name}')");
        lua_pushvalue(_l, -1);
        lua_rawget(_l, table);
        if (lua_type(_l, -1) != LUA_TTABLE)
        {
            lua_settop(_l, -2);
            lua_createtable(_l, 0, type.Fields.Length);
        }
        var sub = lua_gettop(_l);
        DecodeMessage(type, run, sub, depth + 1);
        Finish(type, sub);
    }

    /// <summary>
    /// Puts the field's name and list on the stack (the list the table already holds, or a new one sized from the
    /// data) and keeps them there while the field's entries follow each other, so each entry costs one store.
    /// </summary>
    private void OpenRun(ref PbListRun run, PbField field, PbReader reader, uint tag, int table)
    {
        lua_rawgeti(_l, _names, field.NameSlot);
        lua_pushvalue(_l, -1);
        lua_rawget(_l, table);
        var isMap = schema.Resolve(field) is { IsMapEntry: true };
        var count = 0;
        if (lua_type(_l, -1) == LUA_TTABLE)
        {
            count = isMap ? 0 : (int)lua_objlen(_l, -1);
        }
        else
        {
            lua_settop(_l, -2);
            var size = Count(field, reader, tag);
            lua_createtable(_l, isMap ? 0 : size, isMap ? size : 0);
            lua_pushvalue(_l, -2);
            lua_pushvalue(_l, -2);
            PbNative.lua_rawset(_l, table);
        }
        run = new PbListRun(field, lua_gettop(_l), count, isMap);
    }

    private void CloseRun(ref PbListRun run)
    {
        if (run.Field is null)
            return;
        lua_settop(_l, run.List - 2);
        run = default;
    }

    private void DecodeRepeated(PbField field, ref PbReader reader, int wire, ref PbListRun run, int depth)
    {
        var list = run.List;
        if (run.IsMap)
        {
            DecodeMapEntry(schema.Resolve(field)!, reader.ReadLengthDelimited(), list, depth);
        }
        else if (field.Type == PbScalar.Message)
        {
            var type = schema.Resolve(field) ?? throw new ScriptError($"type '{field.TypeName}' does not exist (field '{field.Name}')");
            lua_createtable(_l, 0, type.Fields.Length);
            var item = list + 1;
            DecodeMessage(type, reader.ReadLengthDelimited(), item, depth + 1);
            Finish(type, item);
            PbNative.lua_rawseti(_l, list, ++run.Count);
        }
        else if (wire == PbWire.Length && PbWire.IsPackable(field.Type))
        {
            var packed = new PbReader(reader.ReadLengthDelimited());
            while (!packed.AtEnd)
            {
                PushValue(field, ref packed);
                PbNative.lua_rawseti(_l, list, ++run.Count);
            }
        }
        else
        {
            PushValue(field, ref reader);
            PbNative.lua_rawseti(_l, list, ++run.Count);
        }
    }

    private void DecodeMapEntry(PbType entry, ReadOnlySpan<byte> run, int map, int depth)
    {
        if (entry.FieldAt(1) is not { } keyField || entry.FieldAt(2) is not { } valueField)
            throw new ScriptError($"map entry type {entry.FullName} lacks its key or value field");
        var top = lua_gettop(_l);
        var key = top + 1;
        var value = top + 2;
        lua_settop(_l, value);
        var reader = new PbReader(run);
        while (!reader.AtEnd)
        {
            var tag = reader.ReadTag();
            var wire = (int)(tag & 7);
            var field = (tag >> 3) switch { 1 => keyField, 2 => valueField, _ => null };
            if (field is null || wire != field.WireType)
            {
                reader.Skip(wire);
                continue;
            }
            if (field.Type == PbScalar.Message)
            {
                var type = schema.Resolve(field) ?? throw new ScriptError($"type '{field.TypeName}' does not exist (map value)");
                if (lua_type(_l, value) != LUA_TTABLE)
                {
                    lua_createtable(_l, 0, type.Fields.Length);
                    lua_replace(_l, value);
                }
                DecodeMessage(type, reader.ReadLengthDelimited(), value, depth + 1);
                continue;
            }
            PushValue(field, ref reader);
            lua_replace(_l, field == keyField ? key : value);
        }
        // A missing key or value stands for its type's default, as in the format's map rules.
        if (lua_type(_l, key) == LUA_TNIL)
        {
            defaults.Push(_l, keyField);
            lua_replace(_l, key);
        }
        if (lua_type(_l, value) == LUA_TNIL)
        {
            if (valueField.Type == PbScalar.Message)
            {
                lua_createtable(_l, 0, 0);
                if (schema.Resolve(valueField) is { } type)
                    ApplyAbsent(type, lua_gettop(_l));
            }
            else
            {
                defaults.Push(_l, valueField);
            }
            lua_replace(_l, value);
        }
        else if (valueField.Type == PbScalar.Message && schema.Resolve(valueField) is { } type)
        {
            Finish(type, value);
        }
        PbNative.lua_rawset(_l, map);
        lua_settop(_l, top);
    }

    /// <summary>
    /// How many values a new list will hold, counted ahead on a copy of the reader (a packed run's values, or the
    /// occurrences of the tag in the rest of the message), so its table is made the right size once.
    /// </summary>
    private static int Count(PbField field, PbReader scan, uint tag)
    {
        const int Limit = 1 << 16;
        if ((tag & 7) == PbWire.Length && PbWire.IsPackable(field.Type))
        {
            var run = scan.ReadLengthDelimited();
            var values = field.WireType switch
            {
                PbWire.Fixed32 => run.Length / 4,
                PbWire.Fixed64 => run.Length / 8,
                _ => CountVarints(run),
            };
            return Math.Min(values, Limit);
        }
        var count = 1;
        scan.Skip((int)(tag & 7));
        while (!scan.AtEnd && count < Limit)
        {
            var next = scan.ReadTag();
            if (next == tag)
                count++;
            scan.Skip((int)(next & 7));
        }
        return count;
    }

    // Every varint ends in the one byte of it below 0x80.
    private static int CountVarints(ReadOnlySpan<byte> run)
    {
        var count = 0;
        foreach (var b in run)
        {
            if (b < 0x80)
                count++;
        }
        return count;
    }

    /// <summary>Gives absent fields the values the options ask for.</summary>
    private void ApplyAbsent(PbType type, int table, ulong seen = 0)
    {
        if (options.DefaultsFor(type) == PbDefaultsMode.Copy)
            defaults.Copy(_l, type, table, _names, seen);
        if (!options.DefaultArray && !options.DefaultMessage)
            return;
        foreach (var field in type.Fields)
        {
            var list = field.IsRepeated && options.DefaultArray;
            var message = !field.IsRepeated && field.Type == PbScalar.Message && field.OneofIndex < 0 && options.DefaultMessage;
            if (!list && !message)
                continue;
            lua_rawgeti(_l, _names, field.NameSlot);
            lua_rawget(_l, table);
            var absent = lua_type(_l, -1) == LUA_TNIL;
            lua_settop(_l, -2);
            if (!absent)
                continue;
            lua_rawgeti(_l, _names, field.NameSlot);
            lua_createtable(_l, 0, 0);
            if (message && schema.Resolve(field) is { } sub)
                Finish(sub, lua_gettop(_l));
            PbNative.lua_rawset(_l, table);
        }
    }

    /// <summary>Sets the defaults metatable and runs the type's hook, which may replace the value at <paramref name="table"/>.</summary>
    private void Finish(PbType type, int table)
    {
        if (options.DefaultsFor(type) == PbDefaultsMode.Metatable)
            defaults.SetMetatable(_l, type, table);
        if (options.Hooks && type.HookRef != 0)
            RunHook(type, table);
    }

    private void RunHook(PbType type, int table)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, type.HookRef);
        lua_pushvalue(_l, table);
        // A hook may decode too, which reuses this decoder: keep this call's stack positions.
        var (l, names, strings) = (_l, _names, _stringTable);
        var status = lua_pcall(_l, 1, 1, 0);
        (_l, _names, _stringTable) = (l, names, strings);
        if (status != 0)
        {
            var message = PbLua.TypeName(_l, -1) == "string" ? System.Text.Encoding.UTF8.GetString(PbLua.Bytes(_l, -1)) : "(error object is not a string)";
            lua_settop(_l, -2);
            throw new ScriptError($"hook of {type.FullName} failed: {message}");
        }
        if (lua_type(_l, -1) == LUA_TNIL)
            lua_settop(_l, -2);
        else
            lua_replace(_l, table);
    }

    private void PushValue(PbField field, ref PbReader reader)
    {
        // One switch over every type: this runs once per scalar.
        switch (field.Type)
        {
            case PbScalar.Int32:
                lua_pushnumber(_l, (int)reader.ReadVarint());
                break;
            case PbScalar.UInt32:
                lua_pushnumber(_l, (uint)reader.ReadVarint());
                break;
            case PbScalar.SInt32:
                var z = (uint)reader.ReadVarint();
                lua_pushnumber(_l, (int)(z >> 1) ^ -(int)(z & 1));
                break;
            case PbScalar.Bool:
                lua_pushboolean(_l, reader.ReadVarint() != 0 ? 1 : 0);
                break;
            case PbScalar.Enum:
                defaults.PushEnum(_l, schema.Resolve(field), (int)reader.ReadVarint(), _names);
                break;
            case PbScalar.Int64:
                defaults.Push64(_l, reader.ReadVarint(), unsigned: false);
                break;
            case PbScalar.UInt64:
                defaults.Push64(_l, reader.ReadVarint(), unsigned: true);
                break;
            case PbScalar.SInt64:
                var v = reader.ReadVarint();
                defaults.Push64(_l, (v >> 1) ^ (0 - (v & 1)), unsigned: false);
                break;
            case PbScalar.Double:
                lua_pushnumber(_l, BitConverter.Int64BitsToDouble((long)reader.ReadFixed64()));
                break;
            case PbScalar.Float:
                lua_pushnumber(_l, BitConverter.UInt32BitsToSingle(reader.ReadFixed32()));
                break;
            case PbScalar.Fixed32:
                lua_pushnumber(_l, reader.ReadFixed32());
                break;
            case PbScalar.SFixed32:
                lua_pushnumber(_l, (int)reader.ReadFixed32());
                break;
            case PbScalar.Fixed64:
                defaults.Push64(_l, reader.ReadFixed64(), unsigned: true);
                break;
            case PbScalar.SFixed64:
                defaults.Push64(_l, reader.ReadFixed64(), unsigned: false);
                break;
            case PbScalar.String or PbScalar.Bytes:
                _strings.Push(_l, reader.ReadLengthDelimited(), _stringTable);
                break;
            default:
                defaults.Push64(_l, reader.ReadVarint(), unsigned: false);
                break;
        }
    }
}
