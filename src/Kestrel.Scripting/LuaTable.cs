using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting;

/// <summary>A host-side handle to a Lua table, held by a registry reference until it is released.</summary>
public sealed class LuaTable : IDisposable
{
    private readonly LuaState _state;
    private int _reference;

    internal LuaTable(LuaState state, int reference)
    {
        _state = state;
        _reference = reference;
    }

    /// <summary>Frees the reference from the main thread if the handle was dropped without being released.</summary>
    ~LuaTable()
    {
        if (_reference > 0 && !_state.IsDisposed)
            _state.ReleaseLater(_reference);
    }

    /// <summary>Whether the handle has been released (or its state closed).</summary>
    public bool IsReleased => _reference <= 0 || _state.IsDisposed;

    internal int Reference => _reference;

    /// <summary>The raw value under a text key, converted to a host value.</summary>
    public object? this[string key]
    {
        get
        {
            var l = Begin();
            LuaState.PushString(l, key);
            lua_rawget(l, -2);
            return End(l);
        }
    }

    /// <summary>The raw value under an integer key, converted to a host value.</summary>
    public object? this[int key]
    {
        get
        {
            var l = Begin();
            lua_rawgeti(l, -1, key);
            return End(l);
        }
    }

    /// <summary>The length of the table's sequence part.</summary>
    public int Length
    {
        get
        {
            var l = Begin();
            var length = (int)lua_objlen(l, -1);
            lua_settop(l, -2);
            return length;
        }
    }

    /// <summary>Releases the registry reference.</summary>
    public void Dispose()
    {
        if (_reference <= 0)
            return;
        _state.Unref(_reference);
        _reference = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    private nint Begin()
    {
        ObjectDisposedException.ThrowIf(_reference <= 0, this);
        var l = _state.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _reference);
        return l;
    }

    private object? End(nint l)
    {
        var value = LuaMarshal.ToAny(_state.Bridge, l, -1);
        lua_settop(l, -3);
        return value;
    }
}
