using System.Runtime.CompilerServices;
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting;

/// <summary>A host-side handle to a Lua function, held by a registry reference until it is released.</summary>
public sealed class LuaFunction : IDisposable
{
    private readonly LuaState _state;
    private int _reference;

    internal LuaFunction(LuaState state, int reference, string? name)
    {
        _state = state;
        _reference = reference;
        Name = name;
    }

    /// <summary>Frees the reference from the main thread if the handle was dropped without being released.</summary>
    ~LuaFunction()
    {
        if (_reference > 0 && !_state.IsDisposed)
            _state.ReleaseLater(_reference);
    }

    /// <summary>The dotted name the handle was fetched by, or null for a function passed in by a script.</summary>
    public string? Name { get; }

    /// <summary>Whether the handle has been released (or its state closed).</summary>
    public bool IsReleased => _reference <= 0 || _state.IsDisposed;

    internal int Reference => _reference;

    /// <summary>Calls the function with no argument.</summary>
    public void Call()
    {
        if (_state.HostDepth == 0)
        {
            var l = Begin();
            _state.TopLevelCalls++;
            FinishAtTopLevel(l, _state.TimedPCall(l, 0, 0, 1));
        }
        else
        {
            _state.CheckReentry();
            var l = BeginWithHandler();
            Finish(l, lua_pcall(l, 0, 0, -2));
        }
    }

    /// <summary>Calls the function with one argument, pushed by its static type (numbers, texts and objects).</summary>
    public void Call<T>(T argument)
    {
        if (_state.HostDepth == 0)
        {
            var l = Begin();
            Push(l, argument);
            _state.TopLevelCalls++;
            FinishAtTopLevel(l, _state.TimedPCall(l, 1, 0, 1));
        }
        else
        {
            _state.CheckReentry();
            var l = BeginWithHandler();
            Push(l, argument);
            Finish(l, lua_pcall(l, 1, 0, -3));
        }
    }

    /// <summary>Calls the function with two arguments, each pushed by its static type; allocates nothing for numbers, texts and known objects.</summary>
    public void Call<T1, T2>(T1 first, T2 second)
    {
        if (_state.HostDepth == 0)
        {
            var l = Begin();
            Push(l, first);
            Push(l, second);
            _state.TopLevelCalls++;
            FinishAtTopLevel(l, lua_pcall(l, 2, 0, 1));
        }
        else
        {
            _state.CheckReentry();
            var l = BeginWithHandler();
            Push(l, first);
            Push(l, second);
            Finish(l, lua_pcall(l, 2, 0, -4));
        }
    }

    /// <summary>Calls the function with one Lua value per element of <paramref name="arguments"/>; returns all results.</summary>
    public object?[] Invoke(params object?[]? arguments)
    {
        var l = Begin();
        var baseTop = _state.Top - 1;
        var count = arguments?.Length ?? 0;
        if (count > 0 && lua_checkstack(l, count + 2) == 0)
            throw new LuaException("Lua: stack overflow pushing call arguments");
        var bridge = _state.Bridge;
        for (var i = 0; i < count; i++)
            LuaMarshal.PushAny(bridge, l, arguments![i]);
        return _state.CallReturningAll(baseTop, count);
    }

    /// <summary>Calls the function with one argument pushed by its static type (no boxing); returns all results.</summary>
    public object?[] Invoke<T1>(T1 arg1)
    {
        var l = BeginInvoke(1, out var baseTop);
        Push(l, arg1);
        return _state.CallReturningAll(baseTop, 1);
    }

    /// <summary>Calls the function with two arguments pushed by their static types; returns all results.</summary>
    public object?[] Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        var l = BeginInvoke(2, out var baseTop);
        Push(l, arg1);
        Push(l, arg2);
        return _state.CallReturningAll(baseTop, 2);
    }

    /// <summary>Calls the function with three arguments pushed by their static types; returns all results.</summary>
    public object?[] Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        var l = BeginInvoke(3, out var baseTop);
        Push(l, arg1);
        Push(l, arg2);
        Push(l, arg3);
        return _state.CallReturningAll(baseTop, 3);
    }

    /// <summary>Calls the function with four arguments pushed by their static types; returns all results.</summary>
    public object?[] Invoke<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var l = BeginInvoke(4, out var baseTop);
        Push(l, arg1);
        Push(l, arg2);
        Push(l, arg3);
        Push(l, arg4);
        return _state.CallReturningAll(baseTop, 4);
    }

    /// <summary>Releases the registry reference; later calls raise an error.</summary>
    public void Dispose()
    {
        if (_reference <= 0)
            return;
        _state.Forget(this);
        _state.Unref(_reference);
        _reference = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    /// <inheritdoc />
    public override string ToString() => $"LuaFunction({Name ?? "anonymous"})";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint Begin()
    {
        if (_reference <= 0)
            throw new ObjectDisposedException(ToString(), "Lua: the function handle has been released");
        _state.CheckNotInDirectCall();
        var l = _state.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _reference);
        return l;
    }

    private nint BeginInvoke(int count, out int baseTop)
    {
        var l = Begin();
        baseTop = _state.Top - 1;
        if (lua_checkstack(l, count + 2) == 0)
            throw new LuaException("Lua: stack overflow pushing call arguments");
        return l;
    }

    /// <summary>Pushes the traceback handler, then the function: the cheapest protected call sequence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint BeginWithHandler()
    {
        if (_reference <= 0)
            throw new ObjectDisposedException(ToString(), "Lua: the function handle has been released");
        _state.CheckNotInDirectCall();
        var l = _state.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _state.TracebackRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _reference);
        return l;
    }

    /// <summary>With no Lua code running, the handler stays in slot 1; only a failure leaves something to drop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FinishAtTopLevel(nint l, int status)
    {
        if (status != LUA_OK)
            throw _state.PopError(status);
    }

    /// <summary>Drops the handler; on failure first turns the error value above it into an exception.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Finish(nint l, int status)
    {
        if (status != LUA_OK)
        {
            var error = _state.PopError(status);
            lua_settop(l, -2);
            throw error;
        }
        lua_settop(l, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push<T>(nint l, T value)
    {
        if (typeof(T) == typeof(double))
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float))
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int))
            lua_pushnumber(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long))
            lua_pushnumber(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string))
            LuaState.PushString(l, Unsafe.As<T, string>(ref value));
        else
            LuaMarshal.PushAny(_state.Bridge, l, value);
    }
}
