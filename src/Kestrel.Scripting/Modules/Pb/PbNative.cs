using System.Runtime.InteropServices;
using lua_State = nint;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Raw-table stores and the stack check without the GC transition, for the decoder's inner loop. Safe here: they
/// never run a collection step (so no finaliser can call back into the host) and the keys pb uses cannot be nil or
/// NaN, so they do not raise.
/// </summary>
internal static class PbNative
{
    [DllImport(Native.LuaNative.Library), SuppressGCTransition] public static extern void lua_rawset(lua_State L, int idx);
    [DllImport(Native.LuaNative.Library), SuppressGCTransition] public static extern void lua_rawseti(lua_State L, int idx, int n);
    [DllImport(Native.LuaNative.Library), SuppressGCTransition] public static extern int lua_checkstack(lua_State L, int sz);
}
