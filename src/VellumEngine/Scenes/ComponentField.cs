using System.Linq.Expressions;
using System.Reflection;

namespace VellumEngine;

/// <summary>
/// A member of a component that scene files may set (and clones copy). Its accessors are compiled the first time
/// they are used: registering a component class then costs reflection only, and most members of most classes are
/// never set from a scene in a run.
/// </summary>
internal sealed class ComponentField(Type owner, MemberInfo member, Type valueType)
{
    private Action<Component, object?>? _set;
    private Func<Component, object?>? _get;

    public string Name => member.Name;

    public Type ValueType { get; } = valueType;

    /// <summary>Writes the member.</summary>
    public Action<Component, object?> Set => _set ??= CompileSetter();

    /// <summary>Reads the member; null for a property that can only be set.</summary>
    public Func<Component, object?>? Get =>
        member is FieldInfo || member is PropertyInfo { GetMethod: not null } ? _get ??= CompileGetter() : null;

    private Action<Component, object?> CompileSetter()
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(object), "value");
        var target = Expression.MakeMemberAccess(Expression.Convert(component, owner), member);
        var assign = Expression.Assign(target, Expression.Convert(value, ValueType));
        return Expression.Lambda<Action<Component, object?>>(assign, component, value).Compile();
    }

    private Func<Component, object?> CompileGetter()
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var read = Expression.Convert(Expression.MakeMemberAccess(Expression.Convert(component, owner), member), typeof(object));
        return Expression.Lambda<Func<Component, object?>>(read, component).Compile();
    }
}
