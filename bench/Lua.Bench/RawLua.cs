/*
 * Binds the LuaJIT C API for RawBench. Signatures hold only pointers and numbers, so nothing is
 * marshalled and the caller encodes strings itself. Calls that can run Lua code or take longer
 * keep the normal GC transition, while the short stack accessors at the end suppress it.
 */
using System.Runtime.InteropServices;

namespace Lua.Bench;

/// <summary>The few LuaJIT imports the hand-written binding needs, declared the fastest way.</summary>
internal static unsafe class RawLua
{
    private const string Lib = "libluajit-5.1.so.2";
    /// <summary>
    /// Lua 5.1's pseudo-index for the registry, where luaL_ref stores a value and lua_rawgeti
    /// fetches it back.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;

    [DllImport(Lib)] public static extern nint luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(nint l);
    [DllImport(Lib)] public static extern void lua_close(nint l);
    [DllImport(Lib)] public static extern int luaL_loadstring(nint l, byte* s);
    /// <summary>
    /// Needs the normal transition, because Lua may call back into managed code here. errfunc is a
    /// stack index, or 0 for no handler.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcall(nint l, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern void lua_pushcclosure(nint l, nint fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(nint l, int narr, int nrec);
    [DllImport(Lib)] public static extern void lua_setfield(nint l, int idx, byte* k);
    [DllImport(Lib)] public static extern int lua_setmetatable(nint l, int idx);
    [DllImport(Lib)] public static extern void* lua_newuserdata(nint l, nuint size);
    [DllImport(Lib)] public static extern int luaL_ref(nint l, int t);
    [DllImport(Lib)] public static extern void lua_pushlstring(nint l, byte* s, nuint len);
    /// <summary>
    /// SuppressGCTransition holds up a garbage collection until the call returns, so it suits only
    /// brief functions that do not re-enter managed code.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(nint l, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(nint l);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(nint l, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint l, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(nint l, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(nint l, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(nint l, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(nint l);
}
