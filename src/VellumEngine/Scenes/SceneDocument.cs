using System.Numerics;
using System.Text.Json;

namespace VellumEngine;

/// <summary>
/// A parsed scene file: a JSON tree of objects with their transforms, components and field values. Parsing
/// checks everything, component types, field names, values and references, so that building it cannot fail
/// half-way. The format:
/// <code>
/// { "layers": { "8": "Ground" },
///   "objects": [ { "id": "hero", "name": "Hero", "active": true, "layer": 0,
///     "position": [0, 0, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],
///     "components": [ { "type": "Game.Mover", "enabled": true, "fields": { "speed": 2, "target": { "ref": "goal" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// The optional "layers" names object layers when the document is built.
/// </summary>
public sealed class SceneDocument
{
    private static readonly string[] ObjectKeys = ["id", "name", "active", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    private readonly List<ObjectDefinition> _roots;
    private readonly List<(int Layer, string Name)> _layerNames;

    private SceneDocument(string source, List<ObjectDefinition> roots, List<(int Layer, string Name)> layerNames)
    {
        Source = source;
        _roots = roots;
        _layerNames = layerNames;
    }

    /// <summary>The file or built-in name the document came from.</summary>
    public string Source { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>Parses a scene file; a <see cref="SceneException"/> names the file and the field at fault. Asset
    /// references without a bundle ({"$asset": ...}) mean <paramref name="homeBundle"/>, the bundle holding the file.</summary>
    public static SceneDocument Parse(string json, string source, string? homeBundle = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SceneException(source, string.Empty, $"not valid JSON ({ex.Message})", ex);
        }

        using (document)
        {
            var parser = new Parser(source, homeBundle);
            var roots = parser.ParseDocument(document.RootElement);
            parser.CheckReferences();
            return new SceneDocument(source, roots, parser.LayerNames);
        }
    }

    /// <summary>Builds the objects, as roots of the loaded scene or under <paramref name="parent"/>, and then
    /// lets them take part in the lifecycle (creation hooks run once all fields are set). Returns the roots.</summary>
    public IReadOnlyList<SceneObject> Instantiate(Transform? parent = null)
    {
        ApplyLayerNames();
        var byId = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var created = new List<(SceneObject Object, ObjectDefinition Definition)>();
        var roots = new List<SceneObject>(_roots.Count);
        try
        {
            foreach (var definition in _roots)
            {
                roots.Add(Create(definition, parent, byId, created));
            }
        }
        catch
        {
            // A component constructor failed: leave nothing half-built behind (no hook has run yet).
            foreach (var (obj, _) in created)
            {
                EngineObject.DestroyImmediate(obj);
            }

            throw;
        }

        foreach (var (obj, definition) in created)
        {
            for (var i = 0; i < definition.Components.Count; i++)
            {
                // Component 0 is the transform, so the n-th defined component sits at n + 1.
                SetFields(obj.GetComponentAt(i + 1), definition.Components[i], byId);
            }
        }

        foreach (var (obj, _) in created)
        {
            obj.ClearStaged();
        }

        foreach (var root in roots)
        {
            root.RefreshHierarchy();
        }

        return roots;
    }

    /// <summary>Names the document's layers, all or none: a name that another layer holds is an error.</summary>
    private void ApplyLayerNames()
    {
        foreach (var (layer, name) in _layerNames)
        {
            var holder = Layers.NameToLayer(name);
            if (holder >= 0 && holder != layer)
            {
                throw new SceneException(Source, $"layers.{layer}", $"\"{name}\" already names layer {holder}");
            }
        }

        foreach (var (layer, name) in _layerNames)
        {
            Layers.SetName(layer, name);
        }
    }

    private static SceneObject Create(ObjectDefinition definition, Transform? parent, Dictionary<string, SceneObject> byId,
        List<(SceneObject, ObjectDefinition)> created)
    {
        var obj = new SceneObject(definition.Name, staged: true) { Layer = definition.Layer };
        created.Add((obj, definition));
        if (definition.Id is not null)
        {
            byId[definition.Id] = obj;
        }

        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }

        obj.Transform.LocalPosition = definition.Position;
        obj.Transform.LocalRotation = definition.Rotation;
        obj.Transform.LocalScale = definition.Scale;
        obj.SetActive(definition.Active);
        foreach (var component in definition.Components)
        {
            var added = obj.AddComponent(component.Type.Type);
            if (added is Behaviour behaviour)
            {
                behaviour.Enabled = component.Enabled;
            }
        }

        foreach (var child in definition.Children)
        {
            Create(child, obj.Transform, byId, created);
        }

        return obj;
    }

    private void SetFields(Component component, ComponentDefinition definition, Dictionary<string, SceneObject> byId)
    {
        foreach (var (field, value, path) in definition.Values)
        {
            var resolved = value switch
            {
                SceneReference reference => Resolve(reference, byId[reference.Id]),
                SceneAssetReference asset => Resolve(asset, path),
                _ => value,
            };
            try
            {
                field.Set(component, resolved);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"Scene [{Source}]: {path}: setting {field.Name} failed");
            }
        }
    }

    private Asset? Resolve(SceneAssetReference reference, string path)
    {
        var asset = AssetResolver.Resolve(reference.Reference);
        if (asset is null || !reference.Target.IsInstanceOfType(asset))
        {
            Log.Warning($"Scene [{Source}]: {path}: {reference.Target.Name} [{reference.Reference}] not found, left empty");
            return null;
        }

        return asset;
    }

    private static EngineObject? Resolve(SceneReference reference, SceneObject target)
    {
        if (reference.Target == typeof(SceneObject) || reference.Target == typeof(EngineObject))
        {
            return target;
        }

        return target.GetComponent(reference.Target);
    }

    /// <summary>Reads the JSON tree into definitions, keeping the path of every field for error messages.</summary>
    private sealed class Parser(string source, string? homeBundle)
    {
        private readonly SceneValueReader _values = new(source, homeBundle);
        private readonly Dictionary<string, ObjectDefinition> _ids = new(StringComparer.Ordinal);
        private readonly List<(SceneReference Reference, string Path)> _references = new();

        public List<(int Layer, string Name)> LayerNames { get; } = new();

        public List<ObjectDefinition> ParseDocument(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw _values.Error(string.Empty, "the document must be an object with an \"objects\" array");
            }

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
                if (!int.TryParse(property.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var layer)
                    || layer >= Layers.Count)
                {
                    throw _values.Error(path, "the key must be a layer number from 0 to 31");
                }

                if (property.Value.ValueKind != JsonValueKind.String || property.Value.GetString() is not { Length: > 0 } name)
                {
                    throw _values.Error(path, "expected a layer name");
                }

                if (LayerNames.Exists(entry => entry.Name == name || entry.Layer == layer))
                {
                    throw _values.Error(path, $"layer {layer} or the name \"{name}\" is given twice");
                }

                LayerNames.Add((layer, name));
            }
        }

        public void CheckReferences()
        {
            foreach (var (reference, path) in _references)
            {
                if (!_ids.TryGetValue(reference.Id, out var target))
                {
                    throw _values.Error(path, $"refers to \"{reference.Id}\", which no object of this file has as its id");
                }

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
                list.Add(ParseObject(item, $"{path}[{list.Count}]"));
            }

            return list;
        }

        private ObjectDefinition ParseObject(JsonElement element, string path)
        {
            CheckKeys(element, path, ObjectKeys);
            var id = Optional(element, "id", path, typeof(string)) as string;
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

            if ((uint)definition.Layer > 31)
            {
                throw _values.Error($"{path}.layer", $"must be 0 to 31, got {definition.Layer}");
            }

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

        private ComponentDefinition ParseComponent(JsonElement element, string path)
        {
            CheckKeys(element, path, ComponentKeys);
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
                if (value is SceneReference reference)
                {
                    _references.Add((reference, fieldPath));
                }

                definition.Values.Add((field, value, fieldPath));
            }

            return definition;
        }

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

        private object? Optional(JsonElement element, string key, string path, Type type) =>
            element.TryGetProperty(key, out var value) ? _values.Read(value, type, $"{path}.{key}") : null;
    }
}
