using System.Text;
using Kestrel.Scripting.Bridge;
using Kestrel.Scripting.Hosting;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pbc;

/// <summary>
/// The "protobuf.c" module under the protocol-buffer wrapper "protobuf.lua": environments and the registration of
/// descriptor sets, enum lookups and the message-exists query work; the message readers, writers and patterns do
/// not, and each raises "protobuf.c: NAME is not supported; use pb" when called, as does any other name looked up
/// in the module, so a script never mistakes a missing function for an empty result. One instance per Lua state.
/// </summary>
internal sealed unsafe class PbcModule
{
    /// <summary>The functions of the wrapper's C half that this host does not build.</summary>
    public static readonly IReadOnlyList<string> Unsupported =
    [
        "_rmessage_new", "_rmessage_delete", "_rmessage_integer", "_rmessage_int52", "_rmessage_uint52", "_rmessage_int64",
        "_rmessage_real", "_rmessage_string", "_rmessage_message", "_rmessage_size",
        "_wmessage_new", "_wmessage_delete", "_wmessage_integer", "_wmessage_real", "_wmessage_string", "_wmessage_message",
        "_wmessage_int52", "_wmessage_uint52", "_wmessage_int64", "_wmessage_buffer", "_wmessage_buffer_string",
        "_pattern_new", "_pattern_delete", "_pattern_size", "_pattern_unpack", "_pattern_pack",
        "_decode", "_add_pattern", "_add_rmessage",
    ];

    // Raising functions for the unsupported names, and for every other name read from the module table.
    private const string UnsupportedChunk = """
        local module, names = ...
        local function unsupported(name)
          return function() error("protobuf.c: " .. tostring(name) .. " is not supported; use pb", 2) end
        end
        for _, name in ipairs(names) do rawset(module, name, unsupported(name)) end
        setmetatable(module, { __index = function(_, name) return unsupported(name) end })
        """;

    private readonly LuaState _state;
    private readonly HandleTable _handles = new();
    private int _environmentMeta;

    private PbcModule(LuaState state) => _state = state;

    /// <summary>Fills the module table on top of the stack.</summary>
    public static void Fill(LuaState state) => new PbcModule(state).Register();

    private void Register()
    {
        _state.NewTable(0, 3);
        RawFunctions.Push(_state, "protobuf.c.__gc", state => Collect(state.L));
        _state.StoreTopInto("__gc");
        _state.PushString("protobuf.c environment");
        _state.StoreTopInto("__metatable");
        _environmentMeta = _state.Ref();
        Add("_env_new", EnvNew);
        Add("_env_register", EnvRegister);
        Add("_env_enum_id", EnvEnumId);
        Add("_env_type", EnvType);
        Add("_last_error", LastError);
        Add("_gc", Gc);
        InstallUnsupported();
    }

    private void Add(string name, Func<nint, int> function)
    {
        RawFunctions.Push(_state, "protobuf.c." + name, state => function(state.L));
        _state.StoreTopInto(name);
    }

    private void InstallUnsupported()
    {
        _state.Load(Encoding.UTF8.GetBytes(UnsupportedChunk), "=protobuf.c");
        _state.PushValue(-2);
        _state.NewTable(Unsupported.Count);
        for (var i = 0; i < Unsupported.Count; i++)
        {
            _state.PushString(Unsupported[i]);
            _state.RawSetIndex(-2, i + 1);
        }
        _state.Call(2, 0);
    }

    private int Collect(nint l)
    {
        _handles.Release(l, 1, _environmentMeta);
        return 0;
    }

    private int EnvNew(nint l)
    {
        _handles.Push(l, _environmentMeta, new PbcEnvironment());
        return 1;
    }

    private int EnvRegister(nint l)
    {
        var environment = Environment(l, 1);
        if (lua_type(l, 2) != LUA_TSTRING)
            throw new ScriptError($"bad argument #2 (a descriptor set string expected, got {TypeName(l, 2)})");
        var p = lua_tolstring_str(l, 2, out var length);
        try
        {
            environment.Register(new ReadOnlySpan<byte>(p, checked((int)length)));
        }
        catch (InvalidDataException e)
        {
            throw new ScriptError("register fail: " + e.Message);
        }
        return 0;
    }

    private int EnvEnumId(nint l)
    {
        var environment = Environment(l, 1);
        var value = environment.EnumValue(Text(l, 2, "an enum type name"), Text(l, 3, "an enum value name"));
        if (value is { } number)
            lua_pushnumber(l, number);
        else
            lua_pushnil(l);
        return 1;
    }

    /// <summary>_env_type(env, type) tells whether the message type is registered; the per-field form is not built.</summary>
    private int EnvType(nint l)
    {
        var environment = Environment(l, 1);
        var type = Text(l, 2, "a message type name");
        if (lua_type(l, 3) > LUA_TNIL)
            throw new ScriptError("protobuf.c: _env_type with a field name is not supported; use pb");
        lua_pushboolean(l, environment.HasMessage(type) ? 1 : 0);
        return 1;
    }

    private int LastError(nint l)
    {
        LuaState.PushString(l, Environment(l, 1).TakeLastError());
        return 1;
    }

    /// <summary>
    /// The wrapper keeps the result of _gc(env) so that the environment lives as long as it does; the environment's
    /// own userdata already releases it when collected, so that result is the environment itself.
    /// </summary>
    private int Gc(nint l)
    {
        Environment(l, 1);
        lua_pushvalue(l, 1);
        return 1;
    }

    private PbcEnvironment Environment(nint l, int index) =>
        _handles.Get(l, index, _environmentMeta) as PbcEnvironment
        ?? throw new ScriptError($"bad argument #{index} (a protobuf.c environment expected, got {TypeName(l, index)})");

    private static string Text(nint l, int index, string what) =>
        lua_type(l, index) == LUA_TSTRING ? LuaState.ToString(l, index)! : throw new ScriptError($"bad argument #{index} ({what} expected, got {TypeName(l, index)})");

    private static string TypeName(nint l, int index) => LuaTypeNames.Of(l, index);
}
