/*
 * Turns the root JSON element into a tree of object definitions and stops with an exception at the
 * first problem. ParseDocument descends from objects to components to field values, handing each
 * value to a SceneValueReader together with its target type and path. On the way it gathers ids,
 * references and layer names in instance state, so one parser serves one document. A reference may
 * point to an object further down the file, so CheckReferences must run after ParseDocument has
 * returned.
 */
using System.Numerics;
using System.Text.Json;

namespace VellumEngine;

/// <summary>Reads the JSON tree into definitions, keeping the path of every field for error messages.</summary>
internal sealed class SceneDocumentParser(string source, string? homeBundle)
{
    private static readonly string[] s_objectKeys = ["id", "name", "active", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] s_componentKeys = ["type", "enabled", "fields"];

    private readonly SceneValueReader _values = new(source, homeBundle);
    /// <summary>
    /// Filled by ParseObject for objects that have an id. Ids compare ordinally, as in the map
    /// Instantiate builds, so "Hero" and "hero" are two ids.
    /// </summary>
    private readonly Dictionary<string, ObjectDefinition> _ids = new(StringComparer.Ordinal);
    private readonly List<(SceneReference Reference, string Path)> _references = new();

    /// <summary>
    /// ParseLayers lets each layer number and each name in only once. Nothing is renamed during
    /// parsing; the names are applied when the document is built.
    /// </summary>
    public List<(int Layer, string Name)> LayerNames { get; } = new();

    public List<ObjectDefinition> ParseDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw _values.Error(string.Empty, "the document must be an object with an \"objects\" array");
        }

        // Keys are checked before the objects are read, so a misspelled "object" is reported under
        // its own name and not as a missing "objects".
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name == "layers")
            {
                ParseLayers(property.Value);
            }
            else if (property.Name != "objects")
            {
                throw _values.Error(property.Name, "unknown key; the document holds only \"layers\" and \"objects\"");
            }
        }

        if (!root.TryGetProperty("objects", out var objects))
        {
            throw _values.Error("objects", "missing");
        }

        return ParseObjects(objects, "objects");
    }

    private void ParseLayers(JsonElement layers)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            throw _values.Error("layers", "expected an object of layer numbers to names");
        }

        foreach (var property in layers.EnumerateObject())
        {
            var path = $"layers.{property.Name}";
            // NumberStyles.None accepts digits only, so "-1" and " 8" fail to parse and only the
            // upper bound is left to test.
            if (!int.TryParse(property.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var layer)
                || layer >= Layers.Count)
            {
                throw _values.Error(path, "the key must be a layer number from 0 to 31");
            }

            if (property.Value.ValueKind != JsonValueKind.String || property.Value.GetString() is not { Length: > 0 } name)
            {
                throw _values.Error(path, "expected a layer name");
            }

            // Comparing the parsed number and not the key text catches "8" next to "08", which
            // both mean layer 8.
            if (LayerNames.Exists(entry => entry.Name == name || entry.Layer == layer))
            {
                throw _values.Error(path, $"layer {layer} or the name \"{name}\" is given twice");
            }

            LayerNames.Add((layer, name));
        }
    }

    /// <summary>
    /// Instantiate looks up ids without a test of its own, so an unknown id has to be refused here.
    /// The path stored with each reference lets the error name the field that holds it.
    /// </summary>
    public void CheckReferences()
    {
        foreach (var (reference, path) in _references)
        {
            if (!_ids.TryGetValue(reference.Id, out var target))
            {
                throw _values.Error(path, $"refers to \"{reference.Id}\", which no object of this file has as its id");
            }

            // An object and its transform always exist, though the transform is not among the
            // listed components, so these targets fit without a search. For other types a listed
            // component of that type or of a derived one will do.
            var targetFits = reference.Target == typeof(SceneObject) || reference.Target == typeof(EngineObject)
                || reference.Target == typeof(Transform) || reference.Target == typeof(Component)
                || target.Components.Exists(c => reference.Target.IsAssignableFrom(c.Type.Type));
            if (!targetFits)
            {
                throw _values.Error(path, $"object \"{reference.Id}\" has no {reference.Target.Name} component");
            }
        }
    }

    private List<ObjectDefinition> ParseObjects(JsonElement array, string path)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw _values.Error(path, "expected an array of objects");
        }

        var list = new List<ObjectDefinition>();
        foreach (var item in array.EnumerateArray())
        {
            // The count is read before the item is added, so it equals the item's index: the first
            // object gets "objects[0]".
            list.Add(ParseObject(item, $"{path}[{list.Count}]"));
        }

        return list;
    }

    private ObjectDefinition ParseObject(JsonElement element, string path)
    {
        CheckKeys(element, path, s_objectKeys);
        var id = Optional(element, "id", path, typeof(string)) as string;
        // A missing key gives the default after "??". An explicit null does not for the value
        // types: Read refuses it, so "active": null is an error, while "id": null simply means no
        // id.
        var definition = new ObjectDefinition
        {
            Name = Required<string>(element, "name", path),
            Id = id,
            Active = Optional(element, "active", path, typeof(bool)) as bool? ?? true,
            Layer = Optional(element, "layer", path, typeof(int)) as int? ?? 0,
            Position = Optional(element, "position", path, typeof(Vector3)) as Vector3? ?? Vector3.Zero,
            Rotation = Optional(element, "rotation", path, typeof(Quaternion)) as Quaternion? ?? Quaternion.Identity,
            Scale = Optional(element, "scale", path, typeof(Vector3)) as Vector3? ?? Vector3.One,
        };

        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 32
        // does.
        if ((uint)definition.Layer > 31)
        {
            throw _values.Error($"{path}.layer", $"must be 0 to 31, got {definition.Layer}");
        }

        // The id is registered before the children are parsed, so a child that repeats its
        // parent's id is the one reported.
        if (id is not null && !_ids.TryAdd(id, definition))
        {
            throw _values.Error($"{path}.id", $"\"{id}\" is already the id of another object");
        }

        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw _values.Error($"{path}.components", "expected an array of components");
            }

            // File order must be kept, because Instantiate pairs definitions with the built
            // components by index.
            foreach (var component in components.EnumerateArray())
            {
                definition.Components.Add(ParseComponent(component, $"{path}.components[{definition.Components.Count}]"));
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            definition.Children.AddRange(ParseObjects(children, $"{path}.children"));
        }

        return definition;
    }

    /// <summary>
    /// Resolves the component type first, since the type decides which fields exist and what each
    /// value must convert to.
    /// </summary>
    private ComponentDefinition ParseComponent(JsonElement element, string path)
    {
        CheckKeys(element, path, s_componentKeys);
        var typeName = Required<string>(element, "type", path);
        if (!ComponentRegistry.TryResolve(typeName, out var type))
        {
            var why = ComponentRegistry.IsAmbiguous(typeName) ? "is ambiguous; use the full name" : "is not a registered component";
            throw _values.Error($"{path}.type", $"\"{typeName}\" {why}");
        }

        var enabled = Optional(element, "enabled", path, typeof(bool)) as bool? ?? true;
        var definition = new ComponentDefinition(type, enabled);
        if (!element.TryGetProperty("fields", out var fields))
        {
            return definition;
        }

        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw _values.Error($"{path}.fields", "expected an object of field values");
        }

        foreach (var property in fields.EnumerateObject())
        {
            var fieldPath = $"{path}.fields.{property.Name}";
            var field = type.FindField(property.Name)
                ?? throw _values.Error(fieldPath, $"{type.Type.Name} has no field \"{property.Name}\" that scenes can set");
            var value = _values.Read(property.Value, field.ValueType, fieldPath);
            // Only object references wait for CheckReferences. A null value is not a
            // SceneReference, so it needs no target, and an asset reference is looked up when the
            // scene is built.
            if (value is SceneReference reference)
            {
                _references.Add((reference, fieldPath));
            }

            definition.Values.Add((field, value, fieldPath));
        }

        return definition;
    }

    /// <summary>
    /// Must run before other reads of the element: TryGetProperty throws InvalidOperationException
    /// on anything but an object. Refusing unknown keys keeps a typo such as "postion" from
    /// silently leaving the default in place.
    /// </summary>
    private void CheckKeys(JsonElement element, string path, string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw _values.Error(path, $"expected an object, got {element.GetRawText()}");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!allowed.Contains(property.Name))
            {
                throw _values.Error($"{path}.{property.Name}", $"unknown key; expected one of {string.Join(", ", allowed)}");
            }
        }
    }

    /// <summary>
    /// Read returns null only for a JSON null, so a missing key and a null value get separate
    /// messages.
    /// </summary>
    private T Required<T>(JsonElement element, string key, string path)
        where T : class
    {
        if (!element.TryGetProperty(key, out var value))
        {
            throw _values.Error($"{path}.{key}", "missing");
        }

        return _values.Read(value, typeof(T), $"{path}.{key}") as T
            ?? throw _values.Error($"{path}.{key}", "must not be null");
    }

    /// <summary>
    /// Null means either a missing key or a JSON null that the type allows; a present value of the
    /// wrong kind still throws.
    /// </summary>
    private object? Optional(JsonElement element, string key, string path, Type type) =>
        element.TryGetProperty(key, out var value) ? _values.Read(value, type, $"{path}.{key}") : null;
}
