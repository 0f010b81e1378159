using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Host objects behind small Lua userdata: each userdata holds an id into this store, its metatable carries the
/// methods, and its collection frees the object. One store per helper module of one state.
/// </summary>
internal sealed unsafe class PbUserdata<T>(string kind) where T : class
{
    private readonly Dictionary<int, T> _objects = [];
    private int _nextId;
    private int _metatableRef;

    /// <summary>
    /// Builds the metatable (__index, __gc, __len, __tostring) and leaves the methods table on the stack: it is also
    /// the module table, so methods can be called as <c>buffer.pack(b, ...)</c> too. Call once.
    /// </summary>
    public void Build(LuaState state, IReadOnlyList<(string Name, PbFunction Function)> methods, PbFunction length)
    {
        state.NewTable(0, methods.Count + 2);
        foreach (var (name, function) in methods)
        {
            PbFunctions.Push(state, $"pb.{kind}.{name}", function);
            state.StoreTopInto(name);
        }
        state.NewTable(0, 4);
        state.PushValue(-2);
        state.StoreTopInto("__index");
        PbFunctions.Push(state, $"pb.{kind}.__gc", Collect);
        state.StoreTopInto("__gc");
        PbFunctions.Push(state, $"pb.{kind}.__len", length);
        state.StoreTopInto("__len");
        PbFunctions.Push(state, $"pb.{kind}.__tostring", ToText);
        state.StoreTopInto("__tostring");
        _metatableRef = state.Ref();
    }

    /// <summary>Pushes a new userdata for <paramref name="value"/>.</summary>
    public void Push(nint l, T value)
    {
        var id = ++_nextId;
        _objects[id] = value;
        *(int*)lua_newuserdata(l, sizeof(int)) = id;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _metatableRef);
        lua_setmetatable(l, -2);
    }

    /// <summary>The object of the userdata at <paramref name="index"/>, or a script error.</summary>
    public T Check(nint l, int index)
    {
        if (lua_type(l, index) == LUA_TUSERDATA && lua_getmetatable(l, index) != 0)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _metatableRef);
            var ours = lua_rawequal(l, -1, -2) != 0;
            lua_settop(l, -3);
            if (ours && _objects.TryGetValue(*(int*)lua_touserdata(l, index), out var value))
                return value;
            if (ours)
                throw new ScriptError($"bad argument #{index} ({kind} was deleted)");
        }
        throw new ScriptError($"bad argument #{index} ({kind} expected, got {PbLua.ArgumentTypeName(l, index)})");
    }

    /// <summary>Frees the object of the userdata at <paramref name="index"/> ahead of its collection.</summary>
    public void Delete(nint l, int index)
    {
        Check(l, index);
        _objects.Remove(*(int*)lua_touserdata(l, index));
    }

    private int Collect(nint l)
    {
        if (lua_type(l, 1) == LUA_TUSERDATA)
            _objects.Remove(*(int*)lua_touserdata(l, 1));
        return 0;
    }

    private int ToText(nint l)
    {
        Check(l, 1);
        LuaState.PushString(l, $"pb.{kind}: 0x{(nint)lua_touserdata(l, 1):x}");
        return 1;
    }
}
