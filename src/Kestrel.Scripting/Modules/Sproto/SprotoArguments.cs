using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>Argument checks of the sproto functions, with errors in the usual "bad argument" form.</summary>
internal static unsafe class SprotoArguments
{
    /// <summary>The bytes of the string at <paramref name="index"/>; they live in Lua while the argument is on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(nint l, int index, string what)
    {
        if (lua_type(l, index) != LUA_TSTRING)
            throw Expected(l, index, what);
        var p = lua_tolstring_str(l, index, out var length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>
    /// A string, or a full userdata and a byte count no larger than the userdata; <paramref name="next"/> is the
    /// index after the buffer's arguments. A light userdata has no size to check against and is refused.
    /// </summary>
    public static ReadOnlySpan<byte> Buffer(nint l, int index, out int next)
    {
        switch (lua_type(l, index))
        {
            case LUA_TSTRING:
                next = index + 1;
                return Bytes(l, index, "a string");
            case LUA_TUSERDATA:
                next = index + 2;
                var size = lua_type(l, index + 1) == LUA_TNUMBER ? lua_tonumber(l, index + 1) : -1;
                var capacity = lua_objlen(l, index);
                if (!(size >= 0 && size <= capacity && size == Math.Floor(size)))
                    throw new ScriptError($"bad argument #{index + 1} (a size from 0 to the userdata's {capacity} bytes expected)");
                return new ReadOnlySpan<byte>(lua_touserdata(l, index), (int)size);
            case LUA_TLIGHTUSERDATA:
                throw new ScriptError($"bad argument #{index} (a light userdata has no known size; pass a string)");
            default:
                throw Expected(l, index, "a string or userdata");
        }
    }

    public static string Text(nint l, int index, string what) =>
        lua_type(l, index) == LUA_TSTRING ? LuaState.ToString(l, index)! : throw Expected(l, index, what);

    public static ScriptError Expected(nint l, int index, string what) =>
        new($"bad argument #{index} ({what} expected, got {SprotoLua.TypeName(l, index)})");
}
