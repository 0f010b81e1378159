using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace VellumEngine;

/// <summary>Maps component type names (full, and short where unambiguous) to classes, with factories and field
/// setters compiled once per type, so scenes set fields without reflection per object.</summary>
public static class ComponentRegistry
{
    // Process-wide: component types are the same for every engine, and describing one is costly.
    private static readonly object s_gate = new();
    private static readonly ConcurrentDictionary<Type, ComponentType> s_types = new();
    private static readonly Dictionary<string, ComponentType?> s_names = new(StringComparer.Ordinal);

    /// <summary>Registers a component class under its full and short names.</summary>
    public static ComponentType Register<T>()
        where T : Component, new() => Register(typeof(T));

    /// <summary>Registers a component class under its full and short names.</summary>
    public static ComponentType Register(Type type)
    {
        var entry = Describe(type);
        lock (s_gate)
        {
            s_names[type.FullName ?? type.Name] = entry;
            if (s_names.TryGetValue(type.Name, out var existing) && existing?.Type != type)
            {
                // Two classes share the short name: scenes must use the full names.
                s_names[type.Name] = null;
            }
            else
            {
                s_names[type.Name] = entry;
            }
        }

        return entry;
    }

    /// <summary>Registers every public, creatable component class of the assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetExportedTypes())
        {
            if (IsCreatable(type))
            {
                Register(type);
            }
        }
    }

    /// <summary>Finds a registered class by full or short name; false for unknown or ambiguous names.</summary>
    public static bool TryResolve(string name, out ComponentType type)
    {
        lock (s_gate)
        {
            if (s_names.TryGetValue(name, out var found) && found is not null)
            {
                type = found;
                return true;
            }
        }

        type = null!;
        return false;
    }

    /// <summary>Whether a short name is shared by several registered classes.</summary>
    public static bool IsAmbiguous(string name)
    {
        lock (s_gate)
        {
            return s_names.TryGetValue(name, out var found) && found is null;
        }
    }

    /// <summary>Creates a detached component of the type through a factory compiled once per type.</summary>
    public static Component Create(Type type) => Describe(type).Factory();

    /// <summary>The factory and fields of a component class, registered or not.</summary>
    internal static ComponentType Describe(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_types.GetOrAdd(type, static t =>
        {
            if (!typeof(Component).IsAssignableFrom(t) || t == typeof(Transform))
            {
                throw new ArgumentException($"{t.FullName} is not a component that can be added", nameof(type));
            }

            if (!IsCreatable(t))
            {
                throw new ArgumentException($"{t.FullName} cannot be created: it needs a public constructor without arguments", nameof(type));
            }

            // Compiled on the first creation: registering an assembly's classes must not compile them all.
            Func<Component>? factory = null;
            return new ComponentType(t, () => (factory ??= Expression.Lambda<Func<Component>>(Expression.New(t)).Compile())());
        });
    }

    private static bool IsCreatable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && type != typeof(Transform) && !type.IsAbstract
        && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;
}
