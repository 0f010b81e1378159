using System.Reflection;
using System.Runtime.InteropServices;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Publishes <see cref="DirectCallAttribute"/> functions as LuaJIT FFI calls of unmanaged entry points
/// (<see cref="DirectCallEntries"/>). Numbers cross as doubles and booleans as C bools; the entry point checks each
/// number against its parameter as the ordinary path does. An entry point never raises: it catches every exception,
/// marks this state's <see cref="DirectCallCell"/> and leaves the message here, and the small Lua function around
/// the FFI call raises it in the calling script. With the JIT off (an FFI call is then slower than an ordinary host
/// function) the ordinary path is published instead.
/// </summary>
internal sealed unsafe class DirectCalls(ObjectBridge bridge)
{
    private DirectCallCell* _cell;
    private GCHandle _self;
    private string? _pending;
    private int _takeSlot = -1;
    private bool? _enabled;

    /// <summary>Whether direct calls are published as FFI calls in this state: the FFI is there and the JIT is on.</summary>
    public bool Enabled => _enabled ??= Probe();

    /// <summary>
    /// Pushes the function that calls <paramref name="method"/> directly, when it is marked for it and direct calls
    /// are enabled; false (nothing pushed) otherwise. A marked method whose signature cannot cross is a host bug.
    /// </summary>
    public bool TryPush(MethodInfo method, string name)
    {
        if (!method.IsDefined(typeof(DirectCallAttribute), inherit: false))
            return false;
        var parameters = method.GetParameters();
        if (!method.IsStatic || method.IsGenericMethodDefinition || parameters.Any(p => DirectCallEntries.CType(p.ParameterType) is null || p.IsOut || p.ParameterType.IsByRef)
            || (method.ReturnType != typeof(void) && DirectCallEntries.CType(method.ReturnType) is null))
        {
            throw new InvalidOperationException($"Lua: {name} is marked [DirectCall] but takes or returns more than numbers and booleans");
        }
        if (!Enabled)
            return false;
        var entry = DirectCallEntries.For(method, name);
        var state = bridge.State;
        state.PushCoreHelper("directcall");
        LuaState.PushString(state.L, Signature(method, parameters));
        lua_pushlightuserdata(state.L, (void*)entry);
        lua_pushlightuserdata(state.L, Cell());
        HostEntry.PushClosure(state.L, TakeSlot());
        state.PushInteger(parameters.Length);
        state.PushBoolean(method.ReturnType == typeof(void));
        state.Call(6, 1);
        return true;
    }

    /// <summary>Frees the cell once the state is closed.</summary>
    public void Release()
    {
        if (_cell != null)
        {
            bridge.State.DirectCallDepth = null;
            NativeMemory.Free(_cell);
            _self.Free();
        }
        _cell = null;
    }

    /// <summary>
    /// Called by an entry point that caught an exception; the message reads as the ordinary path's. It runs inside
    /// an unmanaged entry point, so it must not throw.
    /// </summary>
    internal static void Fail(nint cell, string name, Exception e)
    {
        var calls = (DirectCalls)GCHandle.FromIntPtr(((DirectCallCell*)cell)->Owner).Target!;
        calls._pending = e switch
        {
            ScriptError => $"{name}: {e.Message}",
            LuaException => e.Message,
            _ => $"{e.GetType().FullName}: {e.Message}",
        };
        ((DirectCallCell*)cell)->Failed = 1;
    }

    private bool Probe()
    {
        var results = bridge.State.DoString("local ok, jit = pcall(require, 'jit') return ok and jit.status() and pcall(require, 'ffi')", "=kestrel.directcall");
        return results.Length > 0 && results[0] is true && bridge.State.Jit?.IsHealthy != false;
    }

    private DirectCallCell* Cell()
    {
        if (_cell == null)
        {
            _cell = (DirectCallCell*)NativeMemory.AllocZeroed((nuint)sizeof(DirectCallCell));
            _self = GCHandle.Alloc(this);
            _cell->Owner = GCHandle.ToIntPtr(_self);
            bridge.State.DirectCallDepth = &_cell->Depth;
        }
        return _cell;
    }

    private int TakeSlot()
    {
        if (_takeSlot < 0)
            _takeSlot = bridge.AddCallable(new InvokerCallable(bridge, "directcall", static (b, l) => b.DirectCalls.Take(l)));
        return _takeSlot;
    }

    /// <summary>Hands the failure to the Lua side, which raises it, and clears the cell.</summary>
    private int Take(nint l)
    {
        LuaState.PushString(l, _pending ?? "direct call failed");
        _pending = null;
        _cell->Failed = 0;
        return 1;
    }

    /// <summary>The C type of the entry point; its first parameter is the cell, which the Lua side sees as an int*.</summary>
    private static string Signature(MethodInfo method, ParameterInfo[] parameters)
    {
        static string C(Type type) => type == typeof(bool) ? "bool" : type == typeof(void) ? "void" : "double";
        return $"{C(method.ReturnType)}(*)({string.Join(", ", parameters.Select(p => C(p.ParameterType)).Prepend("int*"))})";
    }
}
