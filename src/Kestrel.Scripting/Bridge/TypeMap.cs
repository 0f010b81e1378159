/*
 * Maps a host type to the way its values cross between C# and Lua, through type tests where the
 * first match wins. KindOf gives the category that Overload stores for each parameter, while Read,
 * ReadParams and Push build expression nodes calling static methods of LuaMarshal, ValueTypes and
 * ArrayMarshal. No value is converted while the nodes are built; that happens when the finished
 * expression runs. KindOf and Read test types separately, so a change to one usually needs its
 * counterpart in the other.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrel.Scripting.Bridge;

/// <summary>Picks, for a host type, the typed reader and pusher of <see cref="LuaMarshal"/> and its overload kind.</summary>
internal static class TypeMap
{
    /// <summary>
    /// Values are method suffixes: typeof(int) leads to ReadInt32 and PushInt32, so an entry needs
    /// both methods on LuaMarshal. A new key also becomes ParameterKind.Number in KindOf, unless an
    /// earlier test there catches it.
    /// </summary>
    private static readonly Dictionary<Type, string> s_primitiveNames = new()
    {
        [typeof(double)] = "Double",
        [typeof(float)] = "Single",
        [typeof(int)] = "Int32",
        [typeof(long)] = "Int64",
        [typeof(uint)] = "UInt32",
        [typeof(ulong)] = "UInt64",
        [typeof(short)] = "Int16",
        [typeof(ushort)] = "UInt16",
        [typeof(byte)] = "Byte",
        [typeof(sbyte)] = "SByte",
        [typeof(char)] = "Char",
        [typeof(bool)] = "Boolean",
        [typeof(string)] = "String",
    };

    /// <summary>Whether values of <paramref name="type"/> can cross the boundary at all.</summary>
    public static bool IsSupported(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters;

    /// <summary>The overload kind of a parameter type.</summary>
    public static ParameterKind KindOf(Type type)
    {
        if (type == typeof(bool))
            return ParameterKind.Boolean;
        if (type == typeof(string))
            return ParameterKind.String;
        if (type == typeof(byte[]))
            return ParameterKind.Bytes;
        if (type.IsEnum)
            return ParameterKind.Enum;
        // Bool and string are keys of this map too, so their tests must come first or they would
        // count as numbers. Char has no such test and is a Number.
        if (s_primitiveNames.ContainsKey(type))
            return ParameterKind.Number;
        if (type == typeof(LuaFunction))
            return ParameterKind.Function;
        if (type == typeof(Type))
            return ParameterKind.Type;
        if (type == typeof(LuaTable) || ValueTypes.Handles(type) || IsListArray(type))
            return ParameterKind.Table;
        if (typeof(Delegate).IsAssignableFrom(type))
            return ParameterKind.Delegate;
        // Value types that matched nothing above end here, such as decimal and int?; the handled
        // structs must therefore be tested earlier, or Vector3 would become Any instead of Table.
        if (type == typeof(object) || type.IsValueType)
            return ParameterKind.Any;
        return ParameterKind.Object;
    }

    /// <summary>
    /// An expression reading stack slot <paramref name="index"/> as <paramref name="type"/>; a number that the type
    /// cannot hold is refused with a message naming <paramref name="name"/> (the parameter or member), if given.
    /// </summary>
    public static Expression Read(Type type, Expression bridge, Expression l, int index, string? name = null)
    {
        var i = Expression.Constant(index);
        if (s_primitiveNames.TryGetValue(type, out var primitive))
        {
            var reader = Marshal("Read" + primitive);
            // Only readers with a fourth parameter receive the name. The constant's type is given
            // explicitly because a null name would otherwise make an object-typed constant, which
            // Expression.Call rejects for a string parameter.
            return reader.GetParameters().Length == 4
                ? Expression.Call(reader, bridge, l, i, Expression.Constant(name, typeof(string)))
                : Expression.Call(reader, bridge, l, i);
        }
        if (type.IsEnum)
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadEnum)).MakeGenericMethod(type), bridge, l, i);
        if (ValueTypes.Handles(type))
            return Expression.Call(ValueTypeMethod("Read", type), bridge, l, i);
        if (type == typeof(byte[]))
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadBytes)), bridge, l, i);
        if (type == typeof(LuaFunction))
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadFunction)), bridge, l, i);
        if (type == typeof(LuaTable))
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadTable)), bridge, l, i);
        if (type == typeof(Type))
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadType)), bridge, l, i);
        if (IsListArray(type))
            return Expression.Call(typeof(ArrayMarshal).GetMethod(nameof(ArrayMarshal.ReadArray))!.MakeGenericMethod(type.GetElementType()!), bridge, l, i);
        // Delegate and MulticastDelegate have no Invoke signature to build a callback for, so they
        // fall through to ReadObject, although KindOf reports them as Delegate.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadDelegate)).MakeGenericMethod(type), bridge, l, i);
        if (!type.IsValueType)
            return Expression.Call(Marshal(nameof(LuaMarshal.ReadObject)).MakeGenericMethod(type), bridge, l, i);
        return Expression.Call(Marshal(nameof(LuaMarshal.ReadConverted)).MakeGenericMethod(type), bridge, l, i);
    }

    /// <summary>An expression reading the Lua arguments from slot <paramref name="index"/> on as a params array.</summary>
    public static Expression ReadParams(Type arrayType, Expression bridge, Expression l, int index) =>
        Expression.Call(
            typeof(ArrayMarshal).GetMethod(nameof(ArrayMarshal.ReadParams))!.MakeGenericMethod(arrayType.GetElementType()!),
            bridge, l, Expression.Constant(index));

    /// <summary>An expression pushing <paramref name="value"/> (of its static type) onto the stack.</summary>
    public static Expression Push(Type type, Expression bridge, Expression l, Expression value)
    {
        if (s_primitiveNames.TryGetValue(type, out var name))
            return Expression.Call(Marshal("Push" + name), bridge, l, value);
        if (type.IsEnum)
            return Expression.Call(Marshal(nameof(LuaMarshal.PushEnum)).MakeGenericMethod(type), bridge, l, value);
        if (ValueTypes.Handles(type))
            return Expression.Call(ValueTypeMethod("Push", type), bridge, l, value);
        if (type == typeof(LuaFunction))
            return Expression.Call(Marshal(nameof(LuaMarshal.PushFunction)), bridge, l, value);
        if (type == typeof(LuaTable))
            return Expression.Call(Marshal(nameof(LuaMarshal.PushTable)), bridge, l, value);
        if (!type.IsValueType && !type.IsArray && type != typeof(object))
            return Expression.Call(Marshal(nameof(LuaMarshal.PushObject)), bridge, l, value);
        // Takes arrays, values typed as object and the remaining value types. Convert does the
        // boxing, which Expression.Call does not add by itself: a decimal node would be refused
        // for an object parameter.
        return Expression.Call(Marshal(nameof(LuaMarshal.PushAny)), bridge, l, Expression.Convert(value, typeof(object)));
    }

    // One-dimensional arrays other than byte[], which crosses as a Lua string.
    private static bool IsListArray(Type type) => type.IsSZArray && type != typeof(byte[]);

    /// <summary>
    /// Forms names such as ReadVector3 and PushRect, with Vector4 giving ReadColor and PushColor. A
    /// type added to ValueTypes.Handles needs public static methods of both names; a failed lookup
    /// gives null, which Expression.Call rejects.
    /// </summary>
    private static MethodInfo ValueTypeMethod(string verb, Type type) =>
        typeof(ValueTypes).GetMethod(verb + (type == typeof(System.Numerics.Vector4) ? "Color" : type.Name), BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Searches by name alone, so overloading one of these LuaMarshal methods would make GetMethod
    /// throw AmbiguousMatchException.
    /// </summary>
    private static MethodInfo Marshal(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaMarshal), name);
}
