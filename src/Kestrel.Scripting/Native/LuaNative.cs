/*
 * Declares the LuaJIT functions and constants through which managed code drives a Lua state.
 * Values pass over the Lua stack: callers push arguments, call, then read results by index, where
 * positive indices count from the bottom and negative ones from the top. The imports bind to the
 * library named by Library, which LuaLibrary.EnsureLoaded opens and routes them to, so it should
 * run before the first call. These are bare C calls: the caller keeps indices valid, leaves enough
 * stack space and balances pushes with pops.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_CFunction = nint;
using lua_State = nint;
using size_t = nuint;

namespace Kestrel.Scripting.Native;

/// <summary>Raw imports of the LuaJIT 2.1 C API, named as in its header.</summary>
/// <remarks>
/// Imports marked with SuppressGCTransition never allocate through the collector, never call a metamethod and never
/// raise, so they cannot re-enter managed code; every other import may run a finaliser or a metamethod that calls
/// back into the host and must keep the normal transition.
/// </remarks>
internal static unsafe class LuaNative
{
    /// <summary>
    /// The resolver in LuaLibrary compares import names with this constant, so it works as a key as
    /// well as a file name. LuaLibrary.Path may point to another file and the imports still reach
    /// it.
    /// </summary>
    public const string Library = "libluajit-5.1.so.2";

    /// <summary>
    /// Pseudo-indices address tables that are not on the stack, so they don't shift as values are
    /// pushed or popped. LUA_GLOBALSINDEX is also the base for upvalues: lua_upvalueindex(1) is
    /// -10003.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Passed as nresults to lua_call or lua_pcall to keep all results; compare lua_gettop before
    /// and after to learn how many came.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    /// <summary>
    /// luaL_ref returns this for a nil value and stores nothing. luaL_unref ignores negative
    /// references, so this and LUA_NOREF can be released without a check.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Status codes from lua_pcall and luaL_loadbuffer. On a code other than LUA_OK from these, an
    /// error value is left on top of the stack and must be popped.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// The result of lua_type for an index above the top, as distinct from a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// The count comes in two parts: total bytes are LUA_GCCOUNT * 1024 + LUA_GCCOUNTB. Results of
    /// 300 and 512 mean 307712 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>The pseudo-index of upvalue <paramref name="i"/> of the running C closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(Library)] public static extern lua_State luaL_newstate();
    [DllImport(Library)] public static extern void lua_close(lua_State L);
    [DllImport(Library)] public static extern void luaL_openlibs(lua_State L);

    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(lua_State L);
    /// <summary>
    /// A negative idx pops: -n - 1 removes n values, so -2 drops one.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(lua_State L, int idx);
    /// <summary>
    /// Growing the stack allocates, hence the normal transition. Zero means it could not grow, and
    /// nothing may then be pushed in reliance on the extra slots.
    /// </summary>
    [DllImport(Library)] public static extern int lua_checkstack(lua_State L, int sz);

    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(lua_State L, int idx);
    /// <summary>
    /// Takes a type code from lua_type, not a stack index. The text belongs to Lua and must not be
    /// freed.
    /// </summary>
    [DllImport(Library)] public static extern byte* lua_typename(lua_State L, int tp);
    /// <summary>
    /// Gives 0 for a value that is not convertible, which looks like a real zero; SprotoValues
    /// therefore asks lua_isnumber first.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern nint lua_tointeger(lua_State L, int idx);
    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// SprotoValues.ToBoolean checks the type first for that reason.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void* lua_touserdata(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void* lua_topointer(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern size_t lua_objlen(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(lua_State L, int idx1, int idx2);
    /// <summary>
    /// Also accepts a string that reads as a number, such as "12"; use lua_type to tell the two
    /// apart.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isnumber(lua_State L, int idx);

    /// <summary>Converts numbers in place, which allocates; see <see cref="lua_tolstring_str"/>.</summary>
    [DllImport(Library)] public static extern byte* lua_tolstring(lua_State L, int idx, out size_t len);

    /// <summary>The same entry point, only for values already known to be strings: then nothing is allocated.</summary>
    [DllImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_str(lua_State L, int idx, out size_t len);

    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(lua_State L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(lua_State L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(lua_State L, nint n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(lua_State L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(lua_State L, void* p);
    /// <summary>
    /// Copies len bytes, zeros included, so the buffer need only live through the call.
    /// </summary>
    [DllImport(Library)] public static extern void lua_pushlstring(lua_State L, byte* s, size_t len);
    /// <summary>
    /// Pops n values from the stack as the closure's upvalues. fn is a bare address that does not
    /// keep a managed delegate alive.
    /// </summary>
    [DllImport(Library)] public static extern void lua_pushcclosure(lua_State L, lua_CFunction fn, int n);

    [DllImport(Library)] public static extern void lua_gettable(lua_State L, int idx);
    /// <summary>
    /// Unlike lua_pushlstring, this takes no length, so k must end in a zero byte.
    /// </summary>
    [DllImport(Library)] public static extern void lua_getfield(lua_State L, int idx, byte* k);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawget(lua_State L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(lua_State L, int idx, int n);
    [DllImport(Library)] public static extern void lua_createtable(lua_State L, int narr, int nrec);
    /// <summary>
    /// The block belongs to Lua's collector, so the pointer is valid only while the userdata stays
    /// reachable from Lua.
    /// </summary>
    [DllImport(Library)] public static extern void* lua_newuserdata(lua_State L, size_t sz);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(lua_State L, int objindex);

    [DllImport(Library)] public static extern void lua_settable(lua_State L, int idx);
    [DllImport(Library)] public static extern void lua_setfield(lua_State L, int idx, byte* k);
    /// <summary>
    /// Skips metamethods but may grow the table, and it raises on a nil key, so it keeps the normal
    /// transition that lua_rawget does without.
    /// </summary>
    [DllImport(Library)] public static extern void lua_rawset(lua_State L, int idx);
    [DllImport(Library)] public static extern void lua_rawseti(lua_State L, int idx, int n);
    [DllImport(Library)] public static extern int lua_setmetatable(lua_State L, int objindex);

    [DllImport(Library)] public static extern void lua_call(lua_State L, int nargs, int nresults);
    /// <summary>
    /// Catches the error and returns a status, where lua_call lets it unwind through the caller.
    /// errfunc is the stack index of a handler, or 0 for none.
    /// </summary>
    [DllImport(Library)] public static extern int lua_pcall(lua_State L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Pops the previous key and pushes the next key and value; at the end it returns 0 and pushes
    /// nothing. Start with nil, and pop only the value between steps.
    /// </summary>
    [DllImport(Library)] public static extern int lua_next(lua_State L, int idx);
    [DllImport(Library)] public static extern int lua_gc(lua_State L, int what, int data);

    [DllImport(Library)] public static extern void lua_concat(lua_State L, int n);
    [DllImport(Library)] public static extern void luaL_where(lua_State L, int lvl);
    /// <summary>
    /// Compiles the chunk and pushes it as a function without running it. name must end in a zero
    /// byte and appears in error messages.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_loadbuffer(lua_State L, byte* buff, size_t sz, byte* name);
    /// <summary>
    /// Pops the value and returns its integer key in table t, which keeps the value alive until
    /// luaL_unref frees the key for reuse.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_ref(lua_State L, int t);
    [DllImport(Library)] public static extern void luaL_unref(lua_State L, int t, int @ref);
}
