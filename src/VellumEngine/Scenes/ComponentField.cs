using System.Linq.Expressions;
using System.Reflection;

namespace VellumEngine;

/// <summary>
/// A member of a component that scene files may set (and clones copy). Registering a component class costs
/// reflection only. A member is written through reflection its first few times, and through a compiled setter once it
/// is used often: a scene sets most of its members a few times, and compiling a setter costs as much as thousands of
/// reflected writes.
/// </summary>
internal sealed class ComponentField(Type owner, MemberInfo member, Type valueType)
{
    private const int WritesBeforeCompiling = 256;

    private Action<Component, object?>? _set;
    private Func<Component, object?>? _get;
    private int _writes;
    private readonly bool _takesNoNull = valueType.IsValueType && Nullable.GetUnderlyingType(valueType) is null;

    public string Name => member.Name;

    public Type ValueType { get; } = valueType;

    /// <summary>Writes the member.</summary>
    public void Set(Component component, object? value)
    {
        if (value is null && _takesNoNull)
        {
            throw new InvalidCastException($"{member.Name} takes a {ValueType.Name}, not nothing");
        }

        if (_set is { } set)
        {
            set(component, value);
            return;
        }

        if (++_writes >= WritesBeforeCompiling)
        {
            _set = CompileSetter();
            _set(component, value);
            return;
        }

        SetByReflection(component, value);
    }

    /// <summary>Reads the member; null for a property that can only be set.</summary>
    public Func<Component, object?>? Get =>
        member is FieldInfo || member is PropertyInfo { GetMethod: not null } ? _get ??= CompileGetter() : null;

    // The same outcomes as the compiled setter: a value of another type is an error, and a setter's own exception
    // comes out unwrapped.
    private void SetByReflection(Component component, object? value)
    {
        if (value is not null && !ValueType.IsInstanceOfType(value))
        {
            throw new InvalidCastException($"{member.Name} takes a {ValueType.Name}, not a {value.GetType().Name}");
        }

        if (member is FieldInfo field)
        {
            field.SetValue(component, value, BindingFlags.DoNotWrapExceptions, null, null);
        }
        else
        {
            ((PropertyInfo)member).SetValue(component, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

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
