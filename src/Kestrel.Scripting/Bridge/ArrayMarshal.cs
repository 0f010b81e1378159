using System.Linq.Expressions;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Host array parameters (<c>string[] assetNames</c>) from Lua: a sequence table {1..n} becomes a new array, each
/// element read as the element type would be read as an argument; a host array object passes as it is.
/// </summary>
internal static class ArrayMarshal
{
    // Element readers read a copy pushed on top; their messages name slot -1 instead of the argument.
    private const string TopPrefix = "bad argument #-1 ";

    public static T[]? ReadArray<T>(ObjectBridge b, nint l, int i)
    {
        var type = lua_type(l, i);
        if (type is LUA_TNIL or LUA_TNONE)
            return null;
        if (type == LUA_TUSERDATA && b.TryGetObject(l, i, out var value) && value is T[] array)
            return array;
        if (type != LUA_TTABLE)
            throw new ScriptError($"bad argument #{i} ({typeof(T).Name}[] or table expected, got {LuaMarshal.TypeName(l, i)})");

        var count = checked((int)lua_objlen(l, i));
        var result = new T[count];
        for (var k = 0; k < count; k++)
        {
            lua_rawgeti(l, i, k + 1);
            try
            {
                result[k] = ElementReader<T>.Read(b, l);
            }
            catch (ScriptError e)
            {
                throw new ScriptError($"bad argument #{i} (element {k + 1}: {e.Message})");
            }
            finally
            {
                lua_settop(l, -2);
            }
        }
        return result;
    }

    /// <summary>
    /// A params array from slot <paramref name="i"/> to the top: the arguments one by one, or a single sequence
    /// table (or host array) as the whole array, unless an element itself is read from a table.
    /// </summary>
    public static T[] ReadParams<T>(ObjectBridge b, nint l, int i)
    {
        var count = lua_gettop(l) - i + 1;
        if (count <= 0)
            return [];
        if (count == 1 && IsWholeArray(b, l, i, ElementReader<T>.TakesTable, typeof(T[])))
            return ReadArray<T>(b, l, i)!;
        var result = new T[count];
        for (var k = 0; k < count; k++)
        {
            lua_pushvalue(l, i + k);
            try
            {
                result[k] = ElementReader<T>.Read(b, l);
            }
            catch (ScriptError e)
            {
                throw new ScriptError(e.Message.StartsWith(TopPrefix, StringComparison.Ordinal)
                    ? $"bad argument #{i + k} {e.Message[TopPrefix.Length..]}"
                    : $"bad argument #{i + k} ({e.Message})");
            }
            finally
            {
                lua_settop(l, -2);
            }
        }
        return result;
    }

    /// <summary>Whether the single value at <paramref name="i"/> is the whole params array rather than one element.</summary>
    public static bool IsWholeArray(ObjectBridge b, nint l, int i, bool elementTakesTable, Type arrayType)
    {
        var type = lua_type(l, i);
        if (type == LUA_TTABLE)
            return !elementTakesTable;
        return type == LUA_TUSERDATA && b.TryGetObject(l, i, out var value) && arrayType.IsInstanceOfType(value);
    }

    // One compiled reader per element type, reading the top of the stack.
    private static class ElementReader<T>
    {
        public static readonly Func<ObjectBridge, nint, T> Read = Compile();

        /// <summary>Whether an element is itself read from a table (so a lone table is one element).</summary>
        public static readonly bool TakesTable = TypeMap.KindOf(typeof(T)) == ParameterKind.Table;

        private static Func<ObjectBridge, nint, T> Compile()
        {
            var bridge = Expression.Parameter(typeof(ObjectBridge), "b");
            var l = Expression.Parameter(typeof(nint), "l");
            var body = TypeMap.Read(typeof(T), bridge, l, -1);
            return Expression.Lambda<Func<ObjectBridge, nint, T>>(Expression.Convert(body, typeof(T)), bridge, l).Compile();
        }
    }
}
