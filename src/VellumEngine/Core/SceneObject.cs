namespace VellumEngine;

/// <summary>An object of the loaded scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _staged;
    private bool _destroying;
    private int _layer;

    /// <summary>Creates an active object as the last root of the loaded scene.</summary>
    public SceneObject(string name)
        : this(name, staged: false)
    {
    }

    /// <summary>Creates an object; a staged object stays inactive (no hooks run) until it is released.</summary>
    internal SceneObject(string name, bool staged)
        : base(name)
    {
        _staged = staged;
        OwnerEngine = EngineInstance.Current;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        OwnerEngine.LoadedScene.Roots.Add(Transform);
        _activeInHierarchy = !staged;
    }

    /// <summary>The engine whose scene the object belongs to (not a script member: hosts use <see cref="EngineInstance.Of"/>).</summary>
    internal EngineInstance OwnerEngine { get; }

    internal override EngineInstance DestroyingEngine => OwnerEngine;

    /// <summary>The object's transform, always its first component.</summary>
    public Transform Transform { get; }

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0 to 31");
            }

            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Number of components, the transform included.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>Finds an active object by name across the loaded scene, depth first in sibling order; a name
    /// with "/" is a path whose first part names a root object.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var roots = Engine.LoadedScene.Roots;
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var path = name.AsSpan().TrimStart('/');
            slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (!root.SceneObject._activeInHierarchy || !rootName.SequenceEqual(root.SceneObject.Name))
                {
                    continue;
                }

                var found = slash < 0 ? root : root.Find(path[(slash + 1)..].ToString());
                if (found is not null && found.SceneObject._activeInHierarchy)
                {
                    return found.SceneObject;
                }
            }

            return null;
        }

        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Makes a copy of this object and its subtree, as the last root of the loaded scene or the last child
    /// of <paramref name="parent"/>, with the same name and local transform values. Components are copied with
    /// the members scenes can set; references into the copied subtree point at the copies.</summary>
    public SceneObject Clone(Transform? parent = null)
    {
        ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();
        return SceneObjectCloner.Clone(this, parent);
    }

    /// <summary>Sets the object's own active flag, running enable or disable hooks where activity changes.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>Adds a new component of the type; its creation hook runs at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
        {
            throw new InvalidOperationException($"'{Name}' already has a Transform");
        }

        ThrowIfDestroyed();
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a new component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        var component = ComponentRegistry.Create(type);
        Attach(component);
        return component;
    }

    /// <summary>The first component of the type, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]))
            {
                return _components[i];
            }
        }

        return null;
    }

    /// <summary>All components of the type, in the order they were added.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>Appends all components of the type to a list the caller owns (no allocation).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The component at the index (0 is the transform).</summary>
    public Component GetComponentAt(int index)
    {
        if ((uint)index >= (uint)_components.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_components.Count} components");
        }

        return _components[index];
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Recomputes activity in the hierarchy and brings this object's and its descendants' components
    /// in line; a hook that changes activity again takes over from here.</summary>
    internal void RefreshHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && !_staged && !_destroying && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        OwnerEngine.UI.Changes++;
        for (var i = 0; i < _components.Count && _activeInHierarchy == now; i++)
        {
            _components[i].RefreshState();
        }

        for (var i = 0; i < Transform.ChildCount && _activeInHierarchy == now; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshHierarchy();
        }
    }

    /// <summary>Lets a staged object take part in the lifecycle from its next <see cref="RefreshHierarchy"/>.</summary>
    internal void ClearStaged() => _staged = false;

    internal void DestroyComponent(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException($"The Transform of '{Name}' cannot be destroyed; destroy the scene object");
        }

        if (!component.IsAlive)
        {
            return;
        }

        component.TearDown();
        _components.Remove(component);
        component.MarkDestroyed();
        OwnerEngine.UI.Changes++;
    }

    internal override void DestroyNow()
    {
        if (_destroying)
        {
            return;
        }

        _destroying = true;
        RefreshHierarchy();
        for (var i = _components.Count - 1; i > 0; i--)
        {
            if (i < _components.Count && _components[i].IsAlive)
            {
                _components[i].TearDown();
                _components[i].MarkDestroyed();
            }
        }

        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            if (i < Transform.ChildCount)
            {
                Transform.GetChild(i).SceneObject.DestroyNow();
            }
        }

        Transform.Detach();
        _components.Clear();
        Transform.MarkDestroyed();
        MarkDestroyed();
    }

    private static SceneObject? FindActive(Transform transform, string name)
    {
        var obj = transform.SceneObject;
        if (!obj._activeInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = FindActive(transform.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Attach(Component component)
    {
        if (_destroying)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to '{Name}': it is being destroyed");
        }

        component.Attach(this);
        if (component is Behaviour behaviour)
        {
            behaviour.Initialize();
        }

        _components.Add(component);
        OwnerEngine.UI.Changes++;
        component.RefreshState();
    }
}
