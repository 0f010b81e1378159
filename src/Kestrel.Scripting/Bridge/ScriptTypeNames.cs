namespace Kestrel.Scripting.Bridge;

/// <summary>
/// The Lua type a host type crosses the boundary as, for signatures written for scripts: "number", "integer",
/// "boolean", "string", "table", "function", "any", a value table's name ("Vector3", "Color"), "T[]" for a list
/// table and "T?" for a nullable value.
/// </summary>
public static class ScriptTypeNames
{
    /// <summary>
    /// The Lua name of <paramref name="type"/>; <paramref name="className"/> names the types that cross as a host
    /// object (userdata), as a callback built from a Lua function, or as an enum (a number, or its name as a string).
    /// </summary>
    public static string Of(Type type, Func<Type, string> className)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Of(inner, className) + "?";
        if (type == typeof(byte[]))
            return "string";
        if (type.IsSZArray)
            return Of(type.GetElementType()!, className) + "[]";
        if (type.IsEnum)
            return className(type);
        if (NumericRange.For(type) is { } range)
            return range.Integral ? "integer" : "number";
        if (type == typeof(decimal))
            return "number";
        if (ValueTypes.Handles(type))
            return type == typeof(System.Numerics.Vector4) ? "Color" : type.Name;
        return TypeMap.KindOf(type) switch
        {
            ParameterKind.Boolean => "boolean",
            ParameterKind.String => "string",
            ParameterKind.Function => "function",
            ParameterKind.Table => "table",
            ParameterKind.Type => "class",
            ParameterKind.Object or ParameterKind.Delegate => className(type),
            _ => type == typeof(object) ? "any" : className(type),
        };
    }
}
