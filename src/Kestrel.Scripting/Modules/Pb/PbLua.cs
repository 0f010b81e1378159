using System.Runtime.InteropServices;
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>Small reads of Lua values on the raw stack that every pb function shares.</summary>
internal static unsafe class PbLua
{
    /// <summary>The bytes of the string at <paramref name="index"/>; the span lives while the string is on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(nint l, int index)
    {
        nuint length;
        var p = PbNative.lua_tolstring_str(l, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>The Lua type name of the value at <paramref name="index"/>.</summary>
    public static string TypeName(nint l, int index) =>
        Marshal.PtrToStringAnsi((nint)lua_typename(l, lua_type(l, index))) ?? "?";

    /// <summary>The string argument <paramref name="index"/>, or a script error naming what was expected.</summary>
    public static string CheckString(nint l, int index, string what)
    {
        if (lua_type(l, index) != LUA_TSTRING)
            throw new ScriptError($"bad argument #{index} ({what} expected, got {ArgumentTypeName(l, index)})");
        return System.Text.Encoding.UTF8.GetString(Bytes(l, index));
    }

    /// <summary>The argument's type name, "no value" past the top.</summary>
    public static string ArgumentTypeName(nint l, int index) => index > lua_gettop(l) ? "no value" : TypeName(l, index);

    /// <summary>Pushes UTF-8 bytes as a Lua string.</summary>
    public static void Push(nint l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes ASCII characters as a Lua string, without a managed string.</summary>
    public static void PushAscii(nint l, ReadOnlySpan<char> text)
    {
        Span<byte> bytes = stackalloc byte[text.Length];
        for (var i = 0; i < text.Length; i++)
            bytes[i] = (byte)text[i];
        Push(l, bytes);
    }
}
