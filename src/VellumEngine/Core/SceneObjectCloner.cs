using System.Collections;

namespace VellumEngine;

/// <summary>
/// Copies a scene object and its subtree: names, layers, active flags, local transforms, and components with the
/// members scenes can set. References to objects or components inside the copied subtree point at the copies;
/// references outside it are kept. Creation hooks of the copies run once everything is copied.
/// </summary>
internal static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject Original, SceneObject Copy)>();
        SceneObject copy;
        try
        {
            copy = CreateCopies(original, parent, map, pairs);
            foreach (var (from, to) in pairs)
            {
                CopyComponents(from, to, map);
            }
        }
        catch
        {
            // Nothing of a failed copy stays behind; no hook of it has run yet.
            foreach (var (_, to) in pairs)
            {
                EngineObject.DestroyImmediate(to);
            }

            throw;
        }

        foreach (var (_, to) in pairs)
        {
            to.ClearStaged();
        }

        copy.RefreshHierarchy();
        return copy;
    }

    private static SceneObject CreateCopies(SceneObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(SceneObject, SceneObject)> pairs)
    {
        var copy = new SceneObject(original.Name, staged: true) { Layer = original.Layer };
        pairs.Add((original, copy));
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
        }

        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        copy.SetActive(original.ActiveSelf);
        for (var i = 1; i < original.ComponentCount; i++)
        {
            var component = original.GetComponentAt(i);
            if (!component.IsAlive)
            {
                continue;
            }

            var added = copy.AddComponent(component.GetType());
            map[component] = added;
            if (component is Behaviour behaviour)
            {
                ((Behaviour)added).Enabled = behaviour.Enabled;
            }
        }

        for (var i = 0; i < original.Transform.ChildCount; i++)
        {
            var child = original.Transform.GetChild(i).SceneObject;

            // Cloning under one's own descendant puts the copy inside the subtree being copied; skip it.
            if (!pairs.Exists(p => p.Item2 == child))
            {
                CreateCopies(child, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static void CopyComponents(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map)
    {
        for (var i = 1; i < from.ComponentCount; i++)
        {
            var source = from.GetComponentAt(i);
            if (!map.TryGetValue(source, out var mapped))
            {
                continue;
            }

            var target = (Component)mapped;
            foreach (var field in ComponentRegistry.Describe(source.GetType()).Fields)
            {
                if (field.Get is not null)
                {
                    field.Set(target, CopyValue(field.Get(source), map));
                }
            }

            target.CallCopiedFrom(source);
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map) => value switch
    {
        EngineObject obj => map.GetValueOrDefault(obj, obj),
        Array array => array.Clone(),
        IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>) =>
            Activator.CreateInstance(list.GetType(), list),
        _ => value,
    };
}
