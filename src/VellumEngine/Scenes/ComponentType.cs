/*
 * Ties a component class to its factory and to a table of the members scene files may set.
 * Reflection fills the table once, in the constructor. Fields and properties share it, so a name
 * stands for one member.
 */
using System.Reflection;

namespace VellumEngine;

/// <summary>A registered component class: its factory and the fields scene files may set.</summary>
public sealed class ComponentType
{
    private readonly Dictionary<string, ComponentField> _fields;

    internal ComponentType(Type type, Func<Component> factory)
    {
        Type = type;
        Factory = factory;
        _fields = DiscoverFields(type);
    }

    /// <summary>The component class.</summary>
    public Type Type { get; }

    /// <summary>Names of the fields scene files may set.</summary>
    public IReadOnlyCollection<string> FieldNames => _fields.Keys;

    internal Func<Component> Factory { get; }

    /// <summary>
    /// Names are case-sensitive; an unknown one gives null.
    /// </summary>
    internal ComponentField? FindField(string name) => _fields.GetValueOrDefault(name);

    internal IEnumerable<ComponentField> Fields => _fields.Values;

    private static Dictionary<string, ComponentField> DiscoverFields(Type type)
    {
        var fields = new Dictionary<string, ComponentField>(StringComparer.Ordinal);
        // Climbs level by level, since reflection on the derived class alone would miss private
        // fields of its bases. With TryAdd, the most derived member keeps a shared name.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(Declared))
            {
                var marked = field.IsDefined(typeof(SceneFieldAttribute));
                // Readonly fields are left out, as are auto-property backing fields, whose
                // property is judged by its setter below.
                if (!field.IsInitOnly && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))
                    && (field.IsPublic || marked))
                {
                    fields.TryAdd(field.Name, new ComponentField(type, field, field.FieldType));
                }
            }

            foreach (var property in t.GetProperties(Declared))
            {
                var setter = property.SetMethod;
                var marked = property.IsDefined(typeof(SceneFieldAttribute));
                // A non-public setter counts only with the attribute; indexers are skipped, as a
                // name alone cannot address one.
                if (setter is not null && property.GetIndexParameters().Length == 0 && (setter.IsPublic || marked))
                {
                    fields.TryAdd(property.Name, new ComponentField(type, property, property.PropertyType));
                }
            }
        }

        return fields;
    }
}
