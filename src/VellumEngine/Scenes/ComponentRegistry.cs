using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace VellumEngine;

/// <summary>Maps component type names to classes and creates components without per-call reflection.</summary>
public static partial class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    /// <summary>Creates a detached component of the type through a factory compiled once per type.</summary>
    public static Component Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Factories.GetOrAdd(type, CompileFactory)();
    }

    private static Func<Component> CompileFactory(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component that can be added", nameof(type));
        }

        if (type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} cannot be created: it needs a public constructor without arguments", nameof(type));
        }

        return Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();
    }
}
