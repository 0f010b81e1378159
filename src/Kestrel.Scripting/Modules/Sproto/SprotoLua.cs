using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>Raw stack helpers shared by the sproto encoder, decoder and defaults.</summary>
internal static unsafe class SprotoLua
{
    /// <summary>The deepest nesting of tables encoded or decoded; deeper input is refused, not followed.</summary>
    public const int MaxDepth = 64;

    public static void PushName(nint l, SprotoField field)
    {
        fixed (byte* p = field.NameBytes)
            lua_pushlstring(l, p, (nuint)field.NameBytes.Length);
    }

    /// <summary>Pushes t[field name] without metamethods (a metamethod that raised would unwind through the host).</summary>
    public static void RawGetField(nint l, int table, SprotoField field)
    {
        PushName(l, field);
        lua_rawget(l, table);
    }

    /// <summary>Stores the value on top into t[field name] and pops it.</summary>
    public static void RawSetField(nint l, int table, SprotoField field)
    {
        PushName(l, field);
        lua_insert(l, -2);
        lua_rawset(l, table);
    }

    public static void PushBytes(nint l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void EnsureStack(nint l, int slots)
    {
        if (lua_checkstack(l, slots) == 0)
            throw new SprotoException("the Lua stack cannot grow");
    }

    public static string TypeName(nint l, int index) => LuaTypeNames.Of(l, index);
}
