using Kestrel.Scripting.Bridge;
using Kestrel.Scripting.Hosting;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// The "sproto.core" module: the functions the sproto Lua library calls. Schemas and their types reach Lua as
/// userdata handles, collected with their userdata; a protocol whose response is declared nil has the null light
/// userdata as its response type, which encodes to "" and decodes to nothing. One instance per Lua state.
/// </summary>
internal sealed unsafe class SprotoModule
{
    /// <summary>The number of schema slots of saveproto and loadproto.</summary>
    public const int SavedSlots = 16;

    private readonly LuaState _state;
    private readonly HandleTable _handles = new();
    private readonly SprotoEncoder _encoder = new();
    private readonly SprotoBuffer _packed = new();
    private readonly SprotoSchema?[] _saved = new SprotoSchema?[SavedSlots];
    private int _schemaMeta;
    private int _typeMeta;

    // Pushing a result may run the collector, and a finaliser may call back in: a nested call gets buffers of its
    // own instead of overwriting the ones whose bytes are being copied out.
    private int _busy;

    private SprotoModule(LuaState state) => _state = state;

    /// <summary>Fills the module table on top of the stack.</summary>
    public static void Fill(LuaState state) => new SprotoModule(state).Register();

    private void Register()
    {
        _schemaMeta = Metatable("sproto");
        _typeMeta = Metatable("sproto type");
        Add("newproto", NewProto);
        Add("deleteproto", DeleteProto);
        Add("dumpproto", DumpProto);
        Add("querytype", QueryType);
        Add("encode", Encode);
        Add("decode", Decode);
        Add("pack", Pack);
        Add("unpack", Unpack);
        Add("protocol", Protocol);
        Add("loadproto", LoadProto);
        Add("saveproto", SaveProto);
        Add("default", Default);
    }

    private void Add(string name, Func<nint, int> function)
    {
        RawFunctions.Push(_state, "sproto.core." + name, state =>
        {
            try
            {
                return function(state.L);
            }
            catch (SprotoException e)
            {
                throw new ScriptError(e.Message);
            }
        });
        _state.StoreTopInto(name);
    }

    private int Metatable(string kind)
    {
        _state.NewTable(0, 3);
        RawFunctions.Push(_state, "sproto.core.__gc", state => Collect(state.L));
        _state.StoreTopInto("__gc");
        _state.PushString(kind);
        _state.StoreTopInto("__metatable");
        _state.PushString(kind);
        _state.StoreTopInto("__name");
        return _state.Ref();
    }

    private int Collect(nint l)
    {
        if (!_handles.Release(l, 1, _schemaMeta))
            _handles.Release(l, 1, _typeMeta);
        return 0;
    }

    private int NewProto(nint l)
    {
        var binary = SprotoArguments.Bytes(l, 1, "a binary schema");
        SprotoSchema schema;
        try
        {
            schema = SprotoSchema.Load(binary);
        }
        catch (SprotoException e)
        {
            // nil and the reason, so assert(core.newproto(bin)) reports what is wrong with the schema.
            lua_pushnil(l);
            LuaState.PushString(l, "sproto.core.newproto: invalid schema: " + e.Message);
            return 2;
        }
        _handles.Push(l, _schemaMeta, schema);
        return 1;
    }

    private int DeleteProto(nint l)
    {
        if (!_handles.Release(l, 1, _schemaMeta))
            throw SprotoArguments.Expected(l, 1, "a sproto object");
        return 0;
    }

    private int DumpProto(nint l)
    {
        _state.Log.Log(SprotoDump.Describe(Schema(l, 1)).TrimEnd('\n'));
        return 0;
    }

    private int QueryType(nint l)
    {
        var schema = Schema(l, 1);
        var name = SprotoArguments.Text(l, 2, "a type name");
        if (schema.FindType(name) is not { } type)
        {
            lua_pushnil(l);
            return 1;
        }
        _handles.Push(l, _typeMeta, type);
        return 1;
    }

    private int Encode(nint l)
    {
        var type = TypeOrNull(l, 1);
        if (type is null)
        {
            if (lua_type(l, 2) > LUA_TNIL)
                throw new ScriptError("a protocol without content encodes only nil");
            SprotoLua.PushBytes(l, []);
            return 1;
        }
        if (lua_type(l, 2) != LUA_TTABLE)
            throw SprotoArguments.Expected(l, 2, "a table");
        var encoder = _busy++ == 0 ? _encoder : new SprotoEncoder();
        try
        {
            SprotoLua.PushBytes(l, encoder.Encode(l, type, 2));
        }
        finally
        {
            _busy--;
        }
        return 1;
    }

    /// <summary>decode(type, data [, table]) or decode(type, userdata, size [, table]): the table and the bytes used.</summary>
    private int Decode(nint l)
    {
        var type = TypeOrNull(l, 1);
        if (type is null)
            return 0;
        var data = SprotoArguments.Buffer(l, 2, out var next);
        int result;
        if (lua_type(l, next) == LUA_TTABLE)
        {
            result = next;
        }
        else
        {
            lua_createtable(l, 0, type.Fields.Count);
            result = lua_gettop(l);
        }
        var used = SprotoDecoder.Decode(l, type, data, result);
        lua_pushvalue(l, result);
        lua_pushnumber(l, used);
        return 2;
    }

    private int Pack(nint l) => PushPacked(l, packing: true);

    private int Unpack(nint l) => PushPacked(l, packing: false);

    private int PushPacked(nint l, bool packing)
    {
        var input = SprotoArguments.Buffer(l, 1, out _);
        var output = _busy++ == 0 ? _packed : new SprotoBuffer();
        try
        {
            if (packing)
                SprotoPacking.Pack(input, output);
            else
                SprotoPacking.Unpack(input, output);
            SprotoLua.PushBytes(l, output.Written);
            output.Trim();
        }
        finally
        {
            _busy--;
        }
        return 1;
    }

    /// <summary>protocol(sp, name or tag): the tag (or the name), the request type and the response type; nothing when unknown.</summary>
    private int Protocol(nint l)
    {
        var schema = Schema(l, 1);
        SprotoProtocol? protocol;
        if (lua_type(l, 2) == LUA_TNUMBER)
        {
            var tag = lua_tonumber(l, 2);
            protocol = tag == Math.Floor(tag) && tag is >= 0 and <= int.MaxValue ? schema.FindProtocol((int)tag) : null;
            if (protocol is null)
                return 0;
            LuaState.PushString(l, protocol.Name);
        }
        else
        {
            protocol = schema.FindProtocol(SprotoArguments.Text(l, 2, "a protocol name or tag"));
            if (protocol is null)
                return 0;
            lua_pushnumber(l, protocol.Tag);
        }
        PushTypeOrNil(l, protocol.Request);
        if (protocol.Response is null && protocol.ConfirmsWithoutContent)
            lua_pushlightuserdata(l, null);
        else
            PushTypeOrNil(l, protocol.Response);
        return 3;
    }

    private int SaveProto(nint l)
    {
        var schema = Schema(l, 1);
        _saved[Slot(l, 2)] = schema;
        return 0;
    }

    private int LoadProto(nint l)
    {
        var schema = _saved[Slot(l, 1)] ?? throw new ScriptError("nil sproto: nothing was saved in that slot");
        _handles.Push(l, _schemaMeta, schema);
        return 1;
    }

    private int Default(nint l)
    {
        var type = TypeOrNull(l, 1) ?? throw new ScriptError("a protocol without content has no default");
        SprotoDefaults.Push(l, type);
        return 1;
    }

    private void PushTypeOrNil(nint l, SprotoType? type)
    {
        if (type is null)
            lua_pushnil(l);
        else
            _handles.Push(l, _typeMeta, type);
    }

    private SprotoSchema Schema(nint l, int index) =>
        _handles.Get(l, index, _schemaMeta) as SprotoSchema ?? throw SprotoArguments.Expected(l, index, "a sproto object");

    /// <summary>A type handle, or null for the null light userdata that stands for a response declared nil.</summary>
    private SprotoType? TypeOrNull(nint l, int index)
    {
        if (lua_type(l, index) == LUA_TLIGHTUSERDATA && lua_touserdata(l, index) == null)
            return null;
        return _handles.Get(l, index, _typeMeta) as SprotoType ?? throw SprotoArguments.Expected(l, index, "a sproto type");
    }

    private static int Slot(nint l, int index)
    {
        var value = lua_type(l, index) == LUA_TNUMBER ? lua_tonumber(l, index) : -1;
        return value == Math.Floor(value) && value is >= 0 and < SavedSlots
            ? (int)value
            : throw new ScriptError($"invalid global slot index {LuaState.ToString(l, index) ?? "nil"} (0 to {SavedSlots - 1})");
    }
}
