/*
 * Converts the engine's vectors, colours and rectangles to and from Lua tables through the raw
 * stack API. Readers first check that the slot holds a table, then fetch each component with
 * Field; pushers create a table, fill it with Set and attach the metatable last, leaving one new
 * value on the stack. TypeMap finds these methods by name and calls them with bridge, state and
 * slot or value, so names and parameter order must stay in step with it.
 */
using System.Numerics;
using VellumEngine;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// The engine's value types cross as Lua tables (x, y[, z]; r, g, b, a; x, y, width, height) carrying the
/// metatables the start-up script registers, never as host objects. Colours are the engine's Vector4 values.
/// </summary>
internal static unsafe class ValueTypes
{
    /// <summary>Whether <paramref name="type"/> crosses as a value table.</summary>
    public static bool Handles(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Rect);

    public static Vector2 ReadVector2(ObjectBridge b, nint l, int i)
    {
        CheckTable(l, i, "Vector2");
        return new Vector2(Field(l, i, "x"u8, 0), Field(l, i, "y"u8, 0));
    }

    public static Vector3 ReadVector3(ObjectBridge b, nint l, int i)
    {
        CheckTable(l, i, "Vector3");
        return new Vector3(Field(l, i, "x"u8, 0), Field(l, i, "y"u8, 0), Field(l, i, "z"u8, 0));
    }

    public static Vector4 ReadColor(ObjectBridge b, nint l, int i)
    {
        CheckTable(l, i, "Color");
        // Alpha alone falls back to 1, so a table with only r = 1 reads as (1, 0, 0, 1), an opaque
        // red.
        return new Vector4(Field(l, i, "r"u8, 0), Field(l, i, "g"u8, 0), Field(l, i, "b"u8, 0), Field(l, i, "a"u8, 1));
    }

    public static Rect ReadRect(ObjectBridge b, nint l, int i)
    {
        CheckTable(l, i, "Rect");
        return new Rect(Field(l, i, "x"u8, 0), Field(l, i, "y"u8, 0), Field(l, i, "width"u8, 0), Field(l, i, "height"u8, 0));
    }

    public static void PushVector2(ObjectBridge b, nint l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        Set(l, "x"u8, v.X);
        Set(l, "y"u8, v.Y);
        b.SetValueMetatable(l, "Vector2");
    }

    public static void PushVector3(ObjectBridge b, nint l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        Set(l, "x"u8, v.X);
        Set(l, "y"u8, v.Y);
        Set(l, "z"u8, v.Z);
        b.SetValueMetatable(l, "Vector3");
    }

    public static void PushColor(ObjectBridge b, nint l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        Set(l, "r"u8, v.X);
        Set(l, "g"u8, v.Y);
        Set(l, "b"u8, v.Z);
        Set(l, "a"u8, v.W);
        b.SetValueMetatable(l, "Color");
    }

    public static void PushRect(ObjectBridge b, nint l, Rect v)
    {
        lua_createtable(l, 0, 4);
        Set(l, "x"u8, v.X);
        Set(l, "y"u8, v.Y);
        Set(l, "width"u8, v.Width);
        Set(l, "height"u8, v.Height);
        b.SetValueMetatable(l, "Rect");
    }

    /// <summary>Pushes a boxed value of a handled type.</summary>
    public static bool TryPush(ObjectBridge b, nint l, object value)
    {
        // Matches the boxed runtime type; on false nothing has been pushed, so the stack is as the
        // caller left it.
        switch (value)
        {
            case Vector2 v: PushVector2(b, l, v); return true;
            case Vector3 v: PushVector3(b, l, v); return true;
            case Vector4 v: PushColor(b, l, v); return true;
            case Rect v: PushRect(b, l, v); return true;
            default: return false;
        }
    }

    private static void CheckTable(nint l, int i, string name)
    {
        if (lua_type(l, i) != LUA_TTABLE)
            throw new ScriptError($"bad argument #{i} ({name} expected, got {LuaMarshal.TypeName(l, i)})");
    }

    /// <summary>
    /// The table index must not be relative to the top: the key is pushed before lua_rawget, so -1
    /// would then mean the key. Raw access ignores metatables, and a missing or non-number field,
    /// even the string "5", gives the fallback.
    /// </summary>
    private static float Field(nint l, int table, ReadOnlySpan<byte> key, float fallback)
    {
        fixed (byte* k = key)
            lua_pushlstring(l, k, (nuint)key.Length);
        // Replaces the key with the field's value, which the settop below pops to restore the
        // stack height.
        lua_rawget(l, table);
        var value = lua_type(l, -1) == LUA_TNUMBER ? (float)lua_tonumber(l, -1) : fallback;
        lua_settop(l, -2);
        return value;
    }

    /// <summary>
    /// Expects the table on top of the stack and leaves it there. With key and value pushed above
    /// it the table sits at -3, and lua_rawset pops both.
    /// </summary>
    private static void Set(nint l, ReadOnlySpan<byte> key, float value)
    {
        fixed (byte* k = key)
            lua_pushlstring(l, k, (nuint)key.Length);
        lua_pushnumber(l, value);
        lua_rawset(l, -3);
    }
}
