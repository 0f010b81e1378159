using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Lua.Bench.RawLua;

namespace Lua.Bench;

/// <summary>
/// The limit: a minimal hand-written binding. Blittable imports with suppressed GC transitions, unmanaged entry
/// points, the object in a GC handle inside the userdata, methods in a Lua table, the property by key identity.
/// It does the work ours must do and no more: each callback runs in a try/catch and counts its depth, a method
/// checks that self is a userdata of its own holding a BenchHost, and a call into Lua runs under the traceback
/// handler kept in stack slot 1 and checks its status.
/// </summary>
internal sealed unsafe class RawBench : IDisposable
{
    private const ulong Magic = 0x6B65737472656C02;
    private static BenchHost? s_host;
    private static void* s_valueKey;
    private static int s_depth;
    private readonly nint _l;
    private readonly GCHandle _handle;
    private readonly int _staticLoop;
    private readonly int _instanceLoop;
    private readonly int _propertyLoop;
    private readonly int _identity;

    public RawBench()
    {
        _l = luaL_newstate();
        luaL_openlibs(_l);
        // The traceback handler stays in slot 1, as the runtime keeps one there while no Lua code runs.
        Load("return function(e) return debug.traceback(tostring(e), 2) end");
        lua_pcall(_l, 0, 1, 0);
        s_host = new BenchHost();
        _handle = GCHandle.Alloc(s_host);

        lua_pushcclosure(_l, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Add, 0);
        _staticLoop = MakeLoop(Scripts.StaticCall);

        PushObject(methodsTable: true);
        _instanceLoop = MakeLoop(Scripts.InstanceCall);

        PushObject(methodsTable: false);
        _propertyLoop = MakeLoop(Scripts.PropertyGet);

        Load(Scripts.Identity);
        lua_pcall(_l, 0, 1, 0);
        _identity = luaL_ref(_l, LUA_REGISTRYINDEX);

        // Interned strings are unique: the key "Value" is recognised by its address.
        Push("Value");
        s_valueKey = lua_topointer(_l, -1);
        luaL_ref(_l, LUA_REGISTRYINDEX);
    }

    public void Dispose()
    {
        lua_close(_l);
        _handle.Free();
    }

    public Action<int> StaticCall => n => CallLoop(_staticLoop, n);

    public Action<int> CallLuaLoop => CallLua;

    public Action<int> InstanceCall => n => CallLoop(_instanceLoop, n);

    public Action<int> PropertyGet => n => CallLoop(_propertyLoop, n);

    private void CallLua(int n)
    {
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(_l, LUA_REGISTRYINDEX, _identity);
            lua_pushnumber(_l, 1.0);
            if (lua_pcall(_l, 1, 0, 1) != 0)
                throw new InvalidOperationException("raw call failed");
        }
    }

    private void CallLoop(int loop, int n)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, loop);
        lua_pushnumber(_l, n);
        if (lua_pcall(_l, 1, 0, 1) != 0)
            throw new InvalidOperationException("raw loop failed");
    }

    /// <summary>Compiles a loop maker, calls it with the value on the stack, keeps the loop function.</summary>
    private int MakeLoop(string script)
    {
        Load(script);
        Swap();
        lua_pcall(_l, 1, 1, 0);
        return luaL_ref(_l, LUA_REGISTRYINDEX);
    }

    private void Swap()
    {
        // [arg, chunk] → [chunk, arg] without lua_insert: re-push through the registry.
        var chunk = luaL_ref(_l, LUA_REGISTRYINDEX);
        var argument = luaL_ref(_l, LUA_REGISTRYINDEX);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, chunk);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, argument);
    }

    private void PushObject(bool methodsTable)
    {
        var cell = (Cell*)lua_newuserdata(_l, (nuint)sizeof(Cell));
        cell->Magic = Magic;
        cell->Handle = GCHandle.ToIntPtr(_handle);
        lua_createtable(_l, 0, 1);
        if (methodsTable)
        {
            lua_createtable(_l, 0, 1);
            lua_pushcclosure(_l, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Scale, 0);
            SetField(-2, "Scale");
        }
        else
        {
            lua_pushcclosure(_l, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Index, 0);
        }
        SetField(-2, "__index");
        lua_setmetatable(_l, -2);
    }

    private void Load(string source)
    {
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
            luaL_loadstring(_l, p);
    }

    private void Push(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes)
            lua_pushlstring(_l, p, (nuint)bytes.Length);
    }

    private void SetField(int index, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            lua_setfield(_l, index, p);
    }

    // Self must be one of this binding's userdata and hold the expected type, or the call fails.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BenchHost Self(nint l)
    {
        var cell = (Cell*)lua_touserdata(l, 1);
        if (cell == null || cell->Magic != Magic || GCHandle.FromIntPtr(cell->Handle).Target is not BenchHost host)
            throw new InvalidOperationException("self is not a BenchHost");
        return host;
    }

    private static int Fail(nint l)
    {
        lua_pushnil(l);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint l)
    {
        s_depth++;
        int results;
        try
        {
            lua_pushnumber(l, BenchHost.Add(lua_tonumber(l, 1), lua_tonumber(l, 2)));
            results = 1;
        }
        catch (Exception)
        {
            results = Fail(l);
        }
        s_depth--;
        return results;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Scale(nint l)
    {
        s_depth++;
        int results;
        try
        {
            lua_pushnumber(l, Self(l).Scale(lua_tonumber(l, 2)));
            results = 1;
        }
        catch (Exception)
        {
            results = Fail(l);
        }
        s_depth--;
        return results;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint l)
    {
        s_depth++;
        int results;
        try
        {
            if (lua_topointer(l, 2) == s_valueKey)
                lua_pushnumber(l, Self(l).Value);
            else
                lua_pushnil(l);
            results = 1;
        }
        catch (Exception)
        {
            results = Fail(l);
        }
        s_depth--;
        return results;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cell
    {
        public ulong Magic;
        public nint Handle;
    }
}
