using System.Runtime.InteropServices;
using lua_State = nint;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Raw-table stores, the stack check and string reads without the GC transition, for pb's inner loops. Safe here:
/// they never run a collection step (so no finaliser can call back into the host) and the keys pb uses cannot be
/// nil or NaN, so they do not raise; strings are only read where the value is known to be one.
/// </summary>
internal static unsafe class PbNative
{
    /// <summary>
    /// The string-only read of the binding, with the length written through a pointer: an out parameter keeps the
    /// call from being inlined, which costs a stub call on every string read.
    /// </summary>
    [DllImport(Native.LuaNative.Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_str(lua_State L, int idx, nuint* len);

    [DllImport(Native.LuaNative.Library), SuppressGCTransition] public static extern void lua_rawset(lua_State L, int idx);
    [DllImport(Native.LuaNative.Library), SuppressGCTransition] public static extern void lua_rawseti(lua_State L, int idx, int n);
    [DllImport(Native.LuaNative.Library), SuppressGCTransition] public static extern int lua_checkstack(lua_State L, int sz);
}
