/*
 * Builds a description of each class and callback type that scripts can reach, as plain data with
 * Lua-style signatures, for the reference writer to print. Build runs in two passes: Visit first
 * fixes the order and collects the set of published types, then Describe turns each one into an
 * ApiClass. The set must be complete before the second pass, because type names and base links are
 * looked up in it. What counts as a member is asked of ClassMembers, and the raw member list
 * overrides individual signatures.
 */
using System.Globalization;
using System.Reflection;
using Kestrel.Scripting;
using Kestrel.Scripting.Bridge;

namespace Kestrel;

/// <summary>
/// The published class tables in the order the binding creates them, read from the registration lists and the
/// bridge's member rule. Reflection only: no Lua state, no compiled call path, no static constructor runs.
/// </summary>
public static class LuaApiCatalog
{
    /// <summary>What <see cref="ScriptBinding.Bind"/> publishes.</summary>
    public static IReadOnlyList<ApiClass> Build() =>
        Build(ScriptBinding.PublishedClasses, ScriptBinding.PublishedCallbackTypes(), ScriptBinding.s_rawMembers);

    internal static IReadOnlyList<ApiClass> Build(IEnumerable<Type> classes, IEnumerable<Type> callbacks, IReadOnlyList<RawMember> raw)
    {
        var order = new List<Type>();
        var seen = new HashSet<Type>();
        // Classes go before callbacks, the same sequence ScriptBinding.Bind publishes in.
        foreach (var type in classes.Concat(callbacks))
        {
            Visit(type, order, seen);
        }
        return order.Select(t => Describe(t, seen, raw)).ToList();
    }

    // As the bridge registers: a nested type's declaring class first, then the class, then its nested types.
    private static void Visit(Type type, List<Type> order, HashSet<Type> seen)
    {
        // Marking the type before recursing ends the loop between a class and its nested types,
        // which visit each other. With A and B nested in Outer, starting from B gives Outer, A, B:
        // the inner visit to B stops here, and B is added once Outer returns.
        if (!seen.Add(type))
        {
            return;
        }
        if (type.DeclaringType is { } outer)
        {
            Visit(outer, order, seen);
        }
        order.Add(type);
        if (ClassMembers.IsCallbackType(type))
        {
            return;
        }
        foreach (var nested in ClassMembers.NestedTypes(type))
        {
            Visit(nested, order, seen);
        }
    }

    private static ApiClass Describe(Type type, HashSet<Type> published, IReadOnlyList<RawMember> raw)
    {
        var path = ClassMembers.LuaPath(type);
        string Name(Type t) => TypeName(t, published);
        if (ClassMembers.IsCallbackType(type))
        {
            // A delegate's signature is that of its Invoke method.
            var invoke = type.GetMethod("Invoke")!;
            var signature = $"fun({Parameters(invoke.GetParameters(), Name)}){Result(invoke.ReturnType, Name)}";
            return new ApiClass(path, type, ApiClassKind.Callback, null, [], [], [], signature);
        }

        // Null when no ancestor is published; IsOwn then accepts members from every ancestor
        // except object.
        var linked = NearestPublishedBase(type, published);
        var kind = type.IsEnum ? ApiClassKind.Enum : ClassMembers.IsStaticClass(type) ? ApiClassKind.StaticClass : ApiClassKind.Class;
        var functions = new List<ApiFunction>();
        var constructors = ClassMembers.Constructors(type);
        if (constructors.Count > 0)
        {
            // All constructors become overloads of a single function New, whose result is the
            // class path.
            functions.Add(new ApiFunction("New", false, constructors.Select(c => $"{path}.New({Parameters(c.GetParameters(), Name)}) -> {path}").ToList()));
        }
        var statics = ClassMembers.StaticMethods(type).ToList();
        functions.AddRange(statics.Select(g => Function(path, g.Key, isMethod: false, g, raw, type, Name)));
        if (kind == ApiClassKind.Class)
        {
            // A group is kept whole if one overload is its own, so inherited overloads of that
            // name are listed again beside the new one.
            var own = ClassMembers.InstanceMethods(type).Where(g => g.Any(m => IsOwn(m.DeclaringType!, type, linked)));
            functions.AddRange(own.Select(g => Function(path, g.Key, isMethod: true, g, raw, type, Name)));
        }

        var variables = ClassMembers.StaticVariables(type)
            .Select(v => new ApiVariable(v.Name, Name(VariableType(v.Member)), true, v.Readable, v.Writable))
            .Concat(kind == ApiClassKind.Class
                ? ClassMembers.InstanceVariables(type).Where(v => IsOwn(v.Member.DeclaringType!, type, linked))
                    .Select(v => new ApiVariable(v.Name, Name(VariableType(v.Member)), false, v.Readable, v.Writable))
                : [])
            .ToList();
        // The raw value comes from metadata without running a static constructor, and for an enum
        // member it is the underlying number.
        var constants = ClassMembers.Constants(type).Select(f => new ApiConstant(f.Name, LuaLiteral(f.GetRawConstantValue()))).ToList();
        var basePath = linked is null ? null : ClassMembers.LuaPath(linked);
        return new ApiClass(path, type, kind, basePath, functions, variables, constants, null);
    }

    private static ApiFunction Function(string path, string name, bool isMethod, IEnumerable<MethodInfo> overloads, IReadOnlyList<RawMember> raw,
        Type type, Func<Type, string> typeName)
    {
        var call = path + (isMethod ? ":" : ".") + name;
        // A hand-written replacement stands in for every overload.
        if (raw.FirstOrDefault(r => r.Type == type && r.Name == name && r.IsMethod == isMethod) is { } replaced)
        {
            // The signature already holds parameters and result, so it is appended as is: for
            // CallMethod on Util, the call text is followed by "(module: string, func: string,
            // ...: any) -> table".
            return new ApiFunction(name, isMethod, [call + replaced.Signature]);
        }
        return new ApiFunction(name, isMethod,
            overloads.Select(m => $"{call}({Parameters(m.GetParameters(), typeName)}){Result(m.ReturnType, typeName)}").ToList());
    }

    /// <summary>Declared by the class itself or by an unpublished class between it and its published base.</summary>
    private static bool IsOwn(Type declaring, Type type, Type? linked) =>
        declaring == type || (linked is null ? declaring != typeof(object) : declaring.IsSubclassOf(linked));

    /// <summary>
    /// Starts at the parent, so a class never links to itself. If C derives from B and B from A,
    /// with only A and C published, C links to A and lists B's members as its own.
    /// </summary>
    private static Type? NearestPublishedBase(Type type, HashSet<Type> published)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (published.Contains(b))
            {
                return b;
            }
        }
        return null;
    }

    private static string Parameters(ParameterInfo[] parameters, Func<Type, string> typeName) =>
        string.Join(", ", parameters.Select((p, i) =>
        {
            // A params array is shown by its element type, so string[] reads as separate string
            // values and not as one table.
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                return "...: " + typeName(p.ParameterType.GetElementType()!);
            }
            return $"{p.Name}{(p.HasDefaultValue ? "?" : "")}: {typeName(p.ParameterType)}";
        }));

    private static string Result(Type type, Func<Type, string> typeName) => type == typeof(void) ? "" : " -> " + typeName(type);

    private static Type VariableType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    /// <summary>
    /// Published classes by their Lua path; other host objects by their class name; unpublished enums as numbers
    /// and unpublished callback types as the Lua function they take.
    /// </summary>
    private static string TypeName(Type type, HashSet<Type> published) => ScriptTypeNames.Of(type, t =>
    {
        // Tested first so that a published enum or callback type keeps its path, which has a
        // section of its own; the later cases serve unpublished types.
        if (published.Contains(t))
        {
            return ClassMembers.LuaPath(t);
        }
        if (t.IsEnum)
        {
            return "integer";
        }
        if (ClassMembers.IsCallbackType(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var function = $"fun({Parameters(invoke.GetParameters(), p => TypeName(p, published))}){Result(invoke.ReturnType, p => TypeName(p, published))}";
            // The brackets close off the result type, so that text placed after the name, such as
            // an array suffix, applies to the function and not to its result.
            return invoke.ReturnType == typeof(void) ? function : "(" + function + ")";
        }
        return ClassMembers.LuaName(t);
    });

    /// <summary>
    /// Booleans and strings are matched before IConvertible, which they also implement. Backslashes
    /// are doubled first; otherwise those added for quotes and newlines would be doubled too. The
    /// invariant culture keeps the decimal point a dot on every machine.
    /// </summary>
    private static string LuaLiteral(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"",
        // Every number reaches Lua as a double: 0.7f is 0.699999988079071 there.
        IConvertible number => Convert.ToDouble(number, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "nil",
    };
}
