using VellumEngine;

namespace Kestrel;

/// <summary>
/// Copies of one object template, waiting inactive under the pool root. The pool may grow when its maximum size
/// is larger than its initial size; it then makes a new copy whenever it is empty.
/// </summary>
public class SceneObjectPool
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly ObjectTemplate? poolObjectTemplate;
    private readonly SceneObject? _poolObjectOriginal;
    private readonly Stack<SceneObject> availableObjStack = new();
#pragma warning restore IDE1006

    /// <summary>Creates the pool of copies of an object template and its <paramref name="initCount"/> initial copies.</summary>
    public SceneObjectPool(string poolName, ObjectTemplate poolObjectTemplate, int initCount, int maxSize, Transform pool)
        : this(poolName, poolObjectTemplate, null, initCount, maxSize, pool)
    {
    }

    /// <summary>Creates the pool of copies of a scene object and its <paramref name="initCount"/> initial copies.</summary>
    public SceneObjectPool(string poolName, SceneObject poolObjectOriginal, int initCount, int maxSize, Transform pool)
        : this(poolName, null, poolObjectOriginal, initCount, maxSize, pool)
    {
    }

    private SceneObjectPool(string poolName, ObjectTemplate? template, SceneObject? original, int initCount, int maxSize, Transform pool)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        ArgumentNullException.ThrowIfNull(pool);
        if (template == null && original == null)
        {
            throw new ArgumentNullException(nameof(template), $"SceneObjectPool {poolName}: no template to copy");
        }
        this.poolName = poolName;
        poolObjectTemplate = template;
        _poolObjectOriginal = original;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        for (var i = 0; i < initCount; i++)
        {
            AddObjectToPool(NewObjectInstance());
        }
    }

    /// <summary>The pool's name.</summary>
    public string PoolName => poolName;

    /// <summary>Number of idle copies.</summary>
    public int AvailableCount => availableObjStack.Count;

    /// <summary>A new copy of the template, made without a parent.</summary>
    public SceneObject NewObjectInstance() => poolObjectTemplate?.Instantiate() ?? _poolObjectOriginal!.Clone();

    /// <summary>Deactivates the copy and keeps it under the pool root, with its local position, rotation and scale.</summary>
    public void AddObjectToPool(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, keepWorld: false);
    }

    /// <summary>
    /// The most recently returned idle copy, activated; when none is idle, a warning and, for a growable pool, a new
    /// copy. Null when the pool is empty and may not grow.
    /// </summary>
    public SceneObject? NextAvailableObject()
    {
        SceneObject? go = null;
        // Copies destroyed while they waited (for instance with their parent) are no use to anyone.
        while (go == null && availableObjStack.Count > 0)
        {
            var top = availableObjStack.Pop();
            go = top.IsAlive ? top : null;
        }
        if (go == null)
        {
            Util.LogWarning("No object available & cannot grow pool: " + poolName);
            if (maxSize > poolSize)
            {
                go = NewObjectInstance();
            }
        }
        go?.SetActive(true);
        return go;
    }

    /// <summary>Takes a copy back when <paramref name="pool"/> names this pool; otherwise logs an error and keeps nothing.</summary>
    public void ReturnObjectToPool(string pool, SceneObject go)
    {
        if (pool == poolName)
        {
            AddObjectToPool(go);
            return;
        }
        Util.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }
}
