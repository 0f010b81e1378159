/*
 * Turns the type code lua_type reports for a stack index into the word shown in argument errors;
 * light and full userdata share one name, and an unlisted code becomes "value".
 */
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules;

/// <summary>Lua's own names of value types, for argument errors.</summary>
internal static class LuaTypeNames
{
    public static string Of(nint l, int index) => lua_type(l, index) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "value",
    };
}
