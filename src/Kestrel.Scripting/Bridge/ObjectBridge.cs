using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Publishes host classes to one Lua state and carries host objects across: each object is one userdata for as
/// long as Lua holds it (same object, same value), kept alive by the bridge until Lua collects it.
/// </summary>
public sealed unsafe class ObjectBridge
{
    private const ulong Magic = 0x6B65737472656C01;
    private static int s_nextOwner;

    private readonly ObjectTable _objects = new();
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Dictionary<int, Type> _typesByReference = [];
    private readonly Dictionary<string, int> _valueMetatables = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _published = [];
    private readonly List<int> _slots = [];
    private readonly List<HostCallable> _callables = [];
    private readonly List<(Type Type, Func<object, bool> IsAlive)> _liveness = [];
    private readonly int _owner = Interlocked.Increment(ref s_nextOwner);
    private readonly int _cacheRef;
    private readonly ClassRegistrar _registrar;
    private DirectCalls? _directCalls;

    internal ObjectBridge(LuaState state)
    {
        State = state;
        var l = state.L;
        // Weak values: the cache maps handles to their userdata without keeping the userdata alive.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        state.PushString("v");
        state.StoreTopInto("__mode");
        lua_setmetatable(l, -2);
        _cacheRef = state.Ref();
        _registrar = new ClassRegistrar(this);
        GcSlot = AddCallable(new InvokerCallable(this, "__gc", static (b, l) => b.Collected(l)));
        EqSlot = AddCallable(new InvokerCallable(this, "__eq", static (b, l) => b.Equal(l)));
        ToStringSlot = AddCallable(new InvokerCallable(this, "__tostring", static (b, l) => b.Describe(l)));
    }

    /// <summary>The state this bridge serves.</summary>
    public LuaState State { get; }

    /// <summary>How many host objects Lua currently holds.</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>Whether [DirectCall] functions are published as FFI calls in this state (the JIT is on).</summary>
    public bool DirectCallsEnabled => DirectCalls.Enabled;

    /// <summary>The FFI entry points of this state's direct calls.</summary>
    internal DirectCalls DirectCalls => _directCalls ??= new DirectCalls(this);

    internal int GcSlot { get; }

    internal int EqSlot { get; }

    internal int ToStringSlot { get; }

    /// <summary>
    /// Publishes <paramref name="type"/>: a class table in its namespace's table (or its declaring class's table),
    /// linked to its base class's table, with its nested public types. Registering twice changes nothing.
    /// </summary>
    public void Register(Type type)
    {
        if (_published.Add(type))
            _registrar.Publish(type);
    }

    /// <summary>Publishes <typeparamref name="T"/>; see <see cref="Register(Type)"/>.</summary>
    public void Register<T>() => Register(typeof(T));

    /// <summary>
    /// The host functions published so far whose call paths are not compiled yet (each compiles on its first call
    /// otherwise). Take it on the Lua thread; it may then be run on any thread, since compiling touches no Lua state.
    /// </summary>
    public PendingCompilation TakePendingCompilation() => new(_callables.Where(c => !c.IsCompiled).ToArray());

    /// <summary>Whether <paramref name="type"/> has a class table in Lua.</summary>
    public bool IsPublished(Type type) => _published.Contains(type);

    /// <summary>
    /// Declares that objects of <typeparamref name="T"/> can die while Lua holds them; touching a dead one from
    /// Lua then raises a Lua error instead of reaching the object.
    /// </summary>
    public void AddLivenessCheck<T>(Func<T, bool> isAlive)
        where T : class => _liveness.Add((typeof(T), o => isAlive((T)o)));

    /// <summary>The host type whose class table is at <paramref name="index"/>, if it is one this bridge published.</summary>
    internal bool TryGetClassType(nint l, int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type) =>
        _registrar.TryGetClassType((nint)lua_topointer(l, index), out type);

    /// <summary>The host type whose metatable is held under a registry reference, or null.</summary>
    public Type? TypeOf(int reference) => _typesByReference.GetValueOrDefault(reference);

    /// <summary>The registry reference of the metatable of <paramref name="type"/>'s objects.</summary>
    public int ReferenceOf(Type type) => MetatableOf(type);

    /// <summary>Pushes a host object as its userdata; the same object always yields the same value.</summary>
    public void Push(object? value) => LuaMarshal.PushAny(this, State.L, value);

    /// <summary>The host object at <paramref name="index"/>, or null when it holds none.</summary>
    public object? ToObject(int index) => TryGetObject(State.L, State.RawIndex(index), out var value) ? value : null;

    internal void PushObject(nint l, object value)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _cacheRef);
        if (_objects.TryGetHandle(value, out var known))
        {
            lua_rawgeti(l, -1, known);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_settop(l, -2);
        }
        var metatable = MetatableOf(value.GetType());
        // Count the new userdata before allocating it: the allocation may finalise an older one of the same object.
        var handle = _objects.Retain(value);
        var cell = (HostRef*)lua_newuserdata(l, (nuint)sizeof(HostRef));
        cell->Magic = Magic;
        cell->Owner = _owner;
        cell->Handle = handle;
        lua_rawgeti(l, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, handle);
        lua_remove(l, -2);
    }

    /// <remarks>
    /// One native call: the cell is recognised by its magic and owner without asking for the value's type. A light
    /// userdata also yields a pointer; the runtime's own (the error sentinel, the slot cells) point at zeroed memory
    /// that never carries the magic, and the system modules make none, so the read is always of valid memory.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetObject(nint l, int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        var cell = (HostRef*)lua_touserdata(l, index);
        if (cell != null && cell->Magic == Magic && cell->Owner == _owner)
        {
            value = _objects.Get(cell->Handle);
            return value is not null;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// Engine objects (always) and the types given to <see cref="AddLivenessCheck{T}"/> raise a script error once
    /// destroyed. Whether T can be an engine object is a constant the JIT folds per call path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T CheckAlive<T>(T value)
        where T : class
    {
        if (EngineTyped<T>.MayBeEngineObject && value is VellumEngine.EngineObject { IsAlive: false })
            throw Destroyed(value);
        if (_liveness.Count != 0)
            CheckAliveSlow(value);
        return value;
    }

    private static ScriptError Destroyed(object value) => new($"the {value.GetType().Name} object has been destroyed");

    /// <summary>Gives the table on top the metatable the start-up script registered for a value type, if any.</summary>
    internal void SetValueMetatable(nint l, string name)
    {
        if (!_valueMetatables.TryGetValue(name, out var reference))
        {
            reference = FindValueMetatable(l, name);
            if (reference == 0)
                return;
            _valueMetatables[name] = reference;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        lua_setmetatable(l, -2);
    }

    /// <summary>Works on <paramref name="l"/> itself: it may be a coroutine's stack rather than the main one.</summary>
    private static int FindValueMetatable(nint l, string name)
    {
        LuaState.PushString(l, "kestrel.valuetypes");
        lua_rawget(l, LUA_REGISTRYINDEX);
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            lua_settop(l, -2);
            return 0;
        }
        LuaState.PushString(l, name);
        lua_rawget(l, -2);
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            lua_settop(l, -3);
            return 0;
        }
        var reference = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, -2);
        return reference;
    }

    internal int AddCallable(HostCallable callable)
    {
        var slot = HostEntry.Add(callable);
        _slots.Add(slot);
        _callables.Add(callable);
        return slot;
    }

    internal int MetatableOf(Type type)
    {
        if (_metatables.TryGetValue(type, out var reference))
            return reference;
        reference = _registrar.BuildMetatable(type);
        _metatables[type] = reference;
        _typesByReference[reference] = type;
        return reference;
    }

    /// <summary>After the state is closed (and its finalisers have run): frees the callables and the objects.</summary>
    internal void ReleaseAll()
    {
        foreach (var slot in _slots)
            HostEntry.Remove(slot);
        _slots.Clear();
        _callables.Clear();
        _objects.Clear();
        _directCalls?.Release();
    }

    private void CheckAliveSlow(object value)
    {
        foreach (var (type, isAlive) in _liveness)
        {
            if (type.IsInstanceOfType(value) && !isAlive(value))
                throw Destroyed(value);
        }
    }

    private int Collected(nint l)
    {
        var cell = (HostRef*)lua_touserdata(l, 1);
        if (cell != null && cell->Magic == Magic && cell->Owner == _owner)
        {
            cell->Magic = 0;
            _objects.Release(cell->Handle);
        }
        return 0;
    }

    private int Equal(nint l)
    {
        var equal = TryGetObject(l, 1, out var a) && TryGetObject(l, 2, out var b) && ReferenceEquals(a, b);
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    private int Describe(nint l)
    {
        var text = TryGetObject(l, 1, out var value) ? value.ToString() ?? value.GetType().Name : "userdata";
        LuaState.PushString(l, text);
        return 1;
    }

    private static class EngineTyped<T>
    {
        public static readonly bool MayBeEngineObject =
            typeof(T).IsAssignableFrom(typeof(VellumEngine.EngineObject)) || typeof(VellumEngine.EngineObject).IsAssignableFrom(typeof(T));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct HostRef
    {
        public ulong Magic;
        public int Owner;
        public int Handle;
    }
}
