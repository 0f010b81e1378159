using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>Optional (i, j) byte ranges with Lua's string.sub rules, and the hex dump the helpers print.</summary>
internal static class PbRange
{
    /// <summary>The part of <paramref name="bytes"/> that arguments <paramref name="first"/> and the next select (default all).</summary>
    public static ReadOnlySpan<byte> Of(nint l, ReadOnlySpan<byte> bytes, int first)
    {
        var (from, to) = Bounds(l, bytes.Length, first);
        return from >= to ? [] : bytes[from..to];
    }

    /// <summary>The 0-based start and exclusive end that arguments <paramref name="first"/> and the next select in <paramref name="length"/> bytes.</summary>
    public static (int From, int To) Bounds(nint l, int length, int first)
    {
        var i = Math.Max(Position(l, first, 1, length), 1);
        var j = Math.Min(Position(l, first + 1, -1, length), length);
        return i > j ? (Math.Min(i - 1, length), Math.Min(i - 1, length)) : (i - 1, j);
    }

    /// <summary>The bytes as upper-case hex pairs separated by spaces.</summary>
    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var text = new System.Text.StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (text.Length > 0)
                text.Append(' ');
            text.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static int Position(nint l, int arg, int fallback, int length)
    {
        var value = lua_type(l, arg) == LUA_TNUMBER ? (int)PbFormat.Integer(l, arg) : fallback;
        return value < 0 ? length + value + 1 : value;
    }
}
