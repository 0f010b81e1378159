namespace VellumEngine;

/// <summary>Building a parsed scene: its objects, their components and fields, then their start in the lifecycle.</summary>
public sealed partial class SceneDocument
{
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
}
