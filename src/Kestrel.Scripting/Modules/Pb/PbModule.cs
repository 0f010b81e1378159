/*
 * Builds the pb table for a Lua state and implements its functions over a shared schema, options,
 * defaults, encoder and decoder. Open reuses a registered table or has Build create one, whose
 * functions are bound to a single PbModule. Loading fills the schema and then copies new field
 * names into a Lua table, which Encode and Decode place at a fixed stack slot for the codec. Hooks
 * and that names table live in the Lua registry, so their references must be released before the
 * types holding them are dropped. Listings are built as tables of rows and handed out through a
 * small Lua iterator.
 */
using System.Text;
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// The <c>pb</c> module of one Lua state: descriptor sets loaded into compiled types, tables encoded to and decoded
/// from the protocol-buffer wire format, and the introspection functions. One instance per state, so two states
/// never see each other's types.
/// </summary>
internal sealed unsafe class PbModule
{
    /// <summary>
    /// Each row carries its length in n because it may contain nils, as a field without a default
    /// does, and unpack would otherwise stop at an unreliable length. The first value of a row must
    /// not be nil, or a for loop would end early; the rows built here start with a name.
    /// </summary>
    private const string IteratorChunk = """
        return function(list)
          local i = 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return unpack(e, 1, e.n) end
          end
        end
        """;

    private readonly PbSchema _schema = new();
    private readonly PbOptions _options = new();
    private readonly PbDefaults _defaults;
    private readonly PbEncoder _encoder;
    private readonly PbDecoder _decoder;
    /// <summary>
    /// How many entries of _schema.Names have already been copied to the Lua names table.
    /// </summary>
    private int _syncedNames;
    private int _iteratorRef;

    private PbModule()
    {
        // Encode reads the finished bytes from the same writer the encoder fills, so both must
        // hold this one instance.
        var writer = new PbWriter();
        _defaults = new PbDefaults(_schema, _options);
        _encoder = new PbEncoder(_schema, _options, writer);
        _decoder = new PbDecoder(_schema, _options, _defaults);
        Writer = writer;
    }

    private PbWriter Writer { get; }

    /// <summary>Opens the module (once per state) and leaves its table on the stack; registers "pb" and its helpers in package.loaded.</summary>
    public static void Open(LuaState state)
    {
        state.PushRegistryField("_LOADED");
        state.RawGetField(-1, "pb");
        if (state.TypeAt(-1) == LuaType.Table)
        {
            // Drops the loaded-modules table from under the existing module, so both paths leave
            // just the pb table.
            lua_remove(state.L, -2);
            return;
        }
        state.Pop();
        new PbModule().Build(state);
        // The copy is consumed by the store, which leaves the loaded table at -2 and pb at -1, the
        // layout PbHelpers.Register requires.
        state.PushValue(-1);
        state.RawSetField(-3, "pb");
        PbHelpers.Register(state);
        lua_remove(state.L, -2);
    }

    private void Build(LuaState state)
    {
        state.NewTable();
        // Encode, Decode and SyncNames fetch this table by reference, so it has to exist before
        // they can run.
        _defaults.NamesRef = state.Ref();
        state.Load(Encoding.UTF8.GetBytes(IteratorChunk), "=pb.iterator");
        // Running the chunk once yields the function that makes iterators; that function is kept,
        // not the chunk.
        state.Call(0, 1);
        _iteratorRef = state.Ref();

        state.NewTable(0, 16);
        state.PushString("pb");
        state.StoreTopInto("_NAME");
        Add(state, "load", Load);
        Add(state, "loadfile", LoadFile);
        Add(state, "encode", Encode);
        Add(state, "decode", Decode);
        Add(state, "clear", Clear);
        Add(state, "types", Types);
        Add(state, "type", TypeInfo);
        Add(state, "fields", Fields);
        Add(state, "field", FieldInfo);
        Add(state, "enum", EnumValue);
        Add(state, "defaults", Defaults);
        Add(state, "hook", Hook);
        Add(state, "option", Option);
    }

    private static void Add(LuaState state, string name, PbFunction function)
    {
        PbFunctions.Push(state, "pb." + name, function);
        state.StoreTopInto(name);
    }

    /// <summary>
    /// The type check runs first, as an argument of Bytes. The span points at the string in slot 1,
    /// which stays on the stack while the schema reads it.
    /// </summary>
    private int Load(nint l) => PushLoadResult(l, PbLua.Bytes(l, CheckStringIndex(l, 1, "string")));

    private int LoadFile(nint l)
    {
        var path = PbLua.CheckString(l, 1, "string");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ScriptError($"cannot read '{path}': {ex.Message}");
        }
        return PushLoadResult(l, data);
    }

    /// <summary>
    /// The sign of the result carries success and its magnitude the second return value: -5 gives
    /// false, 5, and 0 gives false, 0.
    /// </summary>
    private int PushLoadResult(nint l, ReadOnlySpan<byte> data)
    {
        var result = _schema.Load(data);
        SyncNames(l);
        foreach (var stale in _schema.StaleRefs)
            luaL_unref(l, LUA_REGISTRYINDEX, stale);
        // Must follow the loop: releasing a reference twice would damage the registry's list of
        // free slots.
        _schema.StaleRefs.Clear();
        lua_pushboolean(l, result > 0 ? 1 : 0);
        lua_pushnumber(l, Math.Abs(result));
        return 2;
    }

    private int Encode(nint l)
    {
        var type = CheckMessage(l, 1);
        if (lua_type(l, 2) != LUA_TTABLE)
            throw new ScriptError($"bad argument #2 (table expected, got {PbLua.ArgumentTypeName(l, 2)})");
        // Cutting the stack to two slots makes the names table land in slot 3, the index passed to
        // the encoder.
        lua_settop(l, 2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _defaults.NamesRef);
        _encoder.Encode(l, type, 2, 3);
        // Discards the names table and whatever else lies above the arguments before the result is
        // pushed.
        lua_settop(l, 2);
        PbLua.Push(l, Writer.Written);
        return 1;
    }

    private int Decode(nint l)
    {
        var type = CheckMessage(l, 1);
        var dataType = lua_type(l, 2);
        if (dataType is not LUA_TSTRING and not LUA_TNIL and not LUA_TNONE)
            throw new ScriptError($"bad argument #2 (string expected, got {PbLua.TypeName(l, 2)})");
        // Pads with nil or trims to exactly three slots, so the target table is at 3 and the names
        // table at 4. A table given as third argument is decoded into and returned; otherwise a
        // new one takes its place.
        lua_settop(l, 3);
        if (lua_type(l, 3) != LUA_TTABLE)
        {
            lua_createtable(l, 0, type.Fields.Length);
            lua_replace(l, 3);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _defaults.NamesRef);
        // Nil or missing data is decoded as an empty message.
        var data = dataType == LUA_TSTRING ? PbLua.Bytes(l, 2) : [];
        _decoder.Decode(l, type, data, 3, 4);
        lua_settop(l, 3);
        return 1;
    }

    private int Clear(nint l)
    {
        if (lua_type(l, 1) is LUA_TNONE or LUA_TNIL)
        {
            // References are freed while the types are still listed; once the schema is cleared,
            // their hooks could no longer be found.
            foreach (var type in _schema.Types)
                Release(l, type);
            _schema.Clear();
            return 0;
        }
        // An unknown name is ignored without an error.
        if (_schema.Find(PbLua.CheckString(l, 1, "string")) is { } one)
        {
            Release(l, one);
            _schema.Remove(one);
        }
        return 0;
    }

    private int Types(nint l)
    {
        lua_createtable(l, 0, 0);
        var n = 0;
        foreach (var type in _schema.Types)
        {
            PushTuple(l, 3);
            PushEntry(l, 1, type.FullName);
            PushEntry(l, 2, type.BaseName);
            PushEntry(l, 3, type.Kind);
            // Stores the row in the list beneath it and pops it, leaving the list on top for the
            // next type.
            lua_rawseti(l, -2, ++n);
        }
        return PushIterator(l);
    }

    private int TypeInfo(nint l)
    {
        // An unknown type returns no values here, whereas functions that use CheckType raise an
        // error.
        if (_schema.Find(PbLua.CheckString(l, 1, "string")) is not { } type)
            return 0;
        LuaState.PushString(l, type.FullName);
        LuaState.PushString(l, type.BaseName);
        LuaState.PushString(l, type.Kind);
        return 3;
    }

    private int Fields(nint l)
    {
        var type = CheckType(l, 1);
        lua_createtable(l, type.Fields.Length, 0);
        var n = 0;
        foreach (var field in type.Fields)
        {
            PushTuple(l, 7);
            var values = FieldTuple(type, field);
            for (var i = 0; i < values.Length; i++)
                PushEntry(l, i + 1, values[i]);
            lua_rawseti(l, -2, ++n);
        }
        // The list is complete before iteration starts, so loading or clearing types inside the
        // loop does not disturb it.
        return PushIterator(l);
    }

    private int FieldInfo(nint l)
    {
        var type = CheckType(l, 1);
        var name = PbLua.CheckString(l, 2, "string");
        if (type.FieldNamed(name) is not { } field)
            return 0;
        var values = FieldTuple(type, field);
        foreach (var value in values)
            PushAny(l, value);
        // Missing parts are pushed as nil, so the positions stay fixed and the count is 7 for each
        // field.
        return values.Length;
    }

    private int EnumValue(nint l)
    {
        var type = CheckType(l, 1);
        if (!type.IsEnum)
            throw new ScriptError($"'{type.FullName}' is not an enum type");
        // Works in both directions: a number looks up a name, a string looks up a number. The Lua
        // type decides, so the string "1" is treated as a name.
        if (lua_type(l, 2) == LUA_TNUMBER)
        {
            if (type.NameOf((int)lua_tonumber(l, 2)) is not { } name)
                return 0;
            LuaState.PushString(l, name);
            return 1;
        }
        if (!type.TryGetValue(PbLua.CheckString(l, 2, "string or number"), out var value))
            return 0;
        lua_pushnumber(l, value);
        return 1;
    }

    private int Defaults(nint l)
    {
        var type = CheckMessage(l, 1);
        // The argument count separates an explicit nil, which is passed on to SetTable, from an
        // omitted argument, which only reads. The table returned is fetched after the change.
        if (lua_gettop(l) >= 2)
        {
            if (lua_type(l, 2) is not LUA_TTABLE and not LUA_TNIL)
                throw new ScriptError($"bad argument #2 (table or nil expected, got {PbLua.TypeName(l, 2)})");
            _defaults.SetTable(l, type, 2);
        }
        _defaults.PushTable(l, type);
        return 1;
    }

    private int Hook(nint l)
    {
        var type = CheckType(l, 1);
        // Must be read before the old hook is pushed, since that push alone would raise a
        // one-argument call to two slots.
        var setting = lua_gettop(l) >= 2;
        var old = type.HookRef;
        // The old hook is pushed before its reference is released, so the caller still gets it
        // back. A HookRef of 0 means no hook.
        if (old != 0)
            lua_rawgeti(l, LUA_REGISTRYINDEX, old);
        else
            lua_pushnil(l);
        if (setting)
        {
            var kind = lua_type(l, 2);
            // Checked before anything is released, so a wrong argument leaves the current hook in
            // place.
            if (kind is not LUA_TFUNCTION and not LUA_TNIL)
                throw new ScriptError($"bad argument #2 (function or nil expected, got {PbLua.TypeName(l, 2)})");
            if (old != 0)
                luaL_unref(l, LUA_REGISTRYINDEX, old);
            type.HookRef = 0;
            if (kind == LUA_TFUNCTION)
            {
                lua_pushvalue(l, 2);
                // luaL_ref pops the copy, leaving the old hook on top as the return value.
                type.HookRef = luaL_ref(l, LUA_REGISTRYINDEX);
            }
        }
        return 1;
    }

    private int Option(nint l)
    {
        var name = PbLua.CheckString(l, 1, "string");
        return _options.Set(name) ? 0 : throw new ScriptError($"invalid option '{name}'");
    }

    /// <summary>
    /// Returns the index so that the check can be nested inside the call that reads the string.
    /// </summary>
    private static int CheckStringIndex(nint l, int index, string what)
    {
        if (lua_type(l, index) != LUA_TSTRING)
            throw new ScriptError($"bad argument #{index} ({what} expected, got {PbLua.ArgumentTypeName(l, index)})");
        return index;
    }

    private PbType CheckType(nint l, int index)
    {
        if (lua_type(l, index) != LUA_TSTRING)
            throw new ScriptError($"bad argument #{index} (type name expected, got {PbLua.ArgumentTypeName(l, index)})");
        var name = PbLua.Bytes(l, index);
        // The lookup works on the raw bytes; a managed string is made only for the error message.
        return _schema.Find(name) ?? throw new ScriptError($"type '{Encoding.UTF8.GetString(name)}' does not exist");
    }

    private PbType CheckMessage(nint l, int index)
    {
        var type = CheckType(l, index);
        return type.IsEnum ? throw new ScriptError($"'{type.FullName}' is an enum type, not a message") : type;
    }

    /// <summary>
    /// Fields and FieldInfo share this order: name, number, type, default, label, oneof name, oneof
    /// index. Numbers are boxed as double because PushAny knows only strings and doubles; a boxed
    /// int would be pushed as nil.
    /// </summary>
    private object?[] FieldTuple(PbType owner, PbField field)
    {
        var typeName = field.Type is PbScalar.Message or PbScalar.Enum or PbScalar.Group ? field.TypeName : PbWire.NameOf(field.Type);
        // The order matters: packed is tested before repeated, which would otherwise hide it.
        var label = field.IsPacked ? "packed" : field.IsRepeated ? "repeated" : field.IsRequired ? "required" : "optional";
        var oneof = field.OneofIndex >= 0 ? owner.Oneofs[field.OneofIndex] : null;
        return [field.Name, (double)field.Number, typeName, field.DefaultText, label, oneof, oneof is null ? null : (double)field.OneofIndex];
    }

    /// <summary>
    /// Expects the finished list on top of the stack. The call consumes the function and the copied
    /// list, leaving the iterator as the one result.
    /// </summary>
    private int PushIterator(nint l)
    {
        var list = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _iteratorRef);
        lua_pushvalue(l, list);
        if (lua_pcall(l, 1, 1, 0) != 0)
            throw new ScriptError("cannot make the iterator");
        return 1;
    }

    private static void PushTuple(nint l, int count)
    {
        lua_createtable(l, count, 1);
        // lua_setfield takes a zero-terminated key, hence the explicit terminator.
        fixed (byte* key = "n\0"u8)
        {
            lua_pushnumber(l, count);
            lua_setfield(l, -2, key);
        }
    }

    private static void PushEntry(nint l, int index, object? value)
    {
        PushAny(l, value);
        // After the push the tuple is at -2. A nil value leaves a gap, which the tuple's n
        // accounts for.
        lua_rawseti(l, -2, index);
    }

    private static void PushAny(nint l, object? value)
    {
        switch (value)
        {
            case string text:
                LuaState.PushString(l, text);
                break;
            case double number:
                lua_pushnumber(l, number);
                break;
            default:
                lua_pushnil(l);
                break;
        }
    }

    /// <summary>
    /// Copies just the names added since the last call. Lua slots start at 1, so with 3 synced and
    /// 5 present, slots 4 and 5 receive names[3] and names[4]. This relies on names already copied
    /// keeping their positions.
    /// </summary>
    private void SyncNames(nint l)
    {
        var names = _schema.Names;
        if (_syncedNames == names.Count)
            return;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _defaults.NamesRef);
        for (var slot = _syncedNames + 1; slot <= names.Count; slot++)
        {
            LuaState.PushString(l, names[slot - 1]);
            lua_rawseti(l, -2, slot);
        }
        lua_settop(l, -2);
        _syncedNames = names.Count;
    }

    private static void Release(nint l, PbType type)
    {
        PbDefaults.Release(l, type);
        if (type.HookRef != 0)
            luaL_unref(l, LUA_REGISTRYINDEX, type.HookRef);
        // Zeroed so that a second release does not free the same reference again.
        type.HookRef = 0;
    }
}
