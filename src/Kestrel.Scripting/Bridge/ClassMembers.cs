using System.Reflection;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Which members of a host class Lua sees, and under which names: the one rule the registrar publishes by and the
/// API reference is written from. Metadata only; nothing here compiles a call path or touches a Lua state.
/// </summary>
public static class ClassMembers
{
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Whether <paramref name="type"/> is published as a factory that turns a Lua function into it.</summary>
    public static bool IsCallbackType(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

    /// <summary>A static class: its class table has no constructor and no instance methods.</summary>
    public static bool IsStaticClass(Type type) => type.IsAbstract && type.IsSealed;

    /// <summary>The static functions declared by <paramref name="type"/>, grouped by name into overload sets.</summary>
    public static IEnumerable<IGrouping<string, MethodInfo>> StaticMethods(Type type) => MethodGroups(type, StaticMembers);

    /// <summary>The instance methods of <paramref name="type"/>, inherited ones included, grouped into overload sets.</summary>
    public static IEnumerable<IGrouping<string, MethodInfo>> InstanceMethods(Type type) => MethodGroups(type, InstanceMembers);

    /// <summary>The static fields and properties declared by <paramref name="type"/>, constants aside.</summary>
    public static IEnumerable<(string Name, MemberInfo Member, bool Readable, bool Writable)> StaticVariables(Type type) =>
        Variables(type, StaticMembers);

    /// <summary>The instance fields and properties of <paramref name="type"/>, inherited ones included.</summary>
    public static IEnumerable<(string Name, MemberInfo Member, bool Readable, bool Writable)> InstanceVariables(Type type) =>
        Variables(type, InstanceMembers);

    /// <summary>The constants declared by <paramref name="type"/> (an enum's values among them), in declaration order.</summary>
    public static IEnumerable<FieldInfo> Constants(Type type) =>
        type.GetFields(StaticMembers).Where(f => f.IsLiteral && !IsHidden(f)).OrderBy(f => f.MetadataToken);

    /// <summary>
    /// The overloads of the class table's "New". Plain classes get it; components are made by adding them to a
    /// scene object, never on their own.
    /// </summary>
    public static IReadOnlyList<ConstructorInfo> Constructors(Type type)
    {
        if (IsStaticClass(type) || type.IsAbstract || typeof(VellumEngine.Component).IsAssignableFrom(type))
            return [];
        return type.GetConstructors().Where(InvokerCompiler.CanBind).OrderBy(c => c.MetadataToken).ToArray();
    }

    /// <summary>The nested types published inside <paramref name="type"/>'s class table, right after it.</summary>
    public static IEnumerable<Type> NestedTypes(Type type) =>
        type.GetNestedTypes(BindingFlags.Public).OrderBy(t => t.MetadataToken).Where(t => !t.ContainsGenericParameters);

    /// <summary>
    /// The class's name in Lua. A constructed generic type names its arguments, so that the callback types
    /// Action&lt;Asset[]&gt; and Action&lt;Sprite&gt; are "Action_AssetArray" and "Action_Sprite" side by side.
    /// </summary>
    public static string LuaName(Type type)
    {
        if (type.IsArray)
            return LuaName(type.GetElementType()!) + "Array";
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick < 0)
            return name;
        return type.IsConstructedGenericType
            ? name[..tick] + "_" + string.Join("_", type.GetGenericArguments().Select(LuaName))
            : name[..tick];
    }

    /// <summary>Where scripts find the class table: its namespace's tables, or its declaring class's table.</summary>
    public static string LuaPath(Type type)
    {
        if (type.DeclaringType is { } outer)
            return LuaPath(outer) + "." + LuaName(type);
        return string.IsNullOrEmpty(type.Namespace) ? LuaName(type) : type.Namespace + "." + LuaName(type);
    }

    private static IEnumerable<IGrouping<string, MethodInfo>> MethodGroups(Type type, BindingFlags flags) =>
        type.GetMethods(flags)
            .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object) && InvokerCompiler.CanBind(m) && !IsHidden(m))
            .Where(m => flags.HasFlag(BindingFlags.Static) || !m.IsStatic)
            .OrderBy(m => m.MetadataToken)
            .GroupBy(m => m.Name);

    private static IEnumerable<(string Name, MemberInfo Member, bool Readable, bool Writable)> Variables(Type type, BindingFlags flags)
    {
        foreach (var field in type.GetFields(flags).Where(f => !f.IsLiteral && TypeMap.IsSupported(f.FieldType) && !IsHidden(f)).OrderBy(f => f.MetadataToken))
            yield return (field.Name, field, true, !field.IsInitOnly);
        foreach (var property in type.GetProperties(flags).OrderBy(p => p.MetadataToken))
        {
            if (property.GetIndexParameters().Length > 0 || !TypeMap.IsSupported(property.PropertyType) || IsHidden(property))
                continue;
            yield return (property.Name, property, property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true);
        }
    }

    private static bool IsHidden(MemberInfo member) => member.IsDefined(typeof(NotPublishedAttribute), inherit: false);
}
