using System.Numerics;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Keeps named pools of copies of object templates, idle under one root object, and one pool of plain objects
/// per element type.
/// </summary>
public class ObjectPoolManager : Manager
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObjectPool> m_ScenePools = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>The parent of idle copies: "ObjectPool" below the manager's object, made again if it was destroyed.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null || !m_PoolRootObject.IsAlive)
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, keepWorld: false);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Builds a pool of copies of <paramref name="template"/> under the name, replacing a pool of that name.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, ObjectTemplate template)
    {
        var pool = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_ScenePools[poolName] = pool;
        return pool;
    }

    /// <summary>Builds a pool of copies of the scene object <paramref name="template"/>, replacing a pool of that name.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject template)
    {
        var pool = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_ScenePools[poolName] = pool;
        return pool;
    }

    /// <summary>The pool of that name, or null.</summary>
    public SceneObjectPool? GetPool(string poolName) => m_ScenePools.GetValueOrDefault(poolName);

    /// <summary>The next copy of the named pool, active; null (with a warning) for an unknown name or an exhausted pool.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_ScenePools.TryGetValue(poolName, out var pool))
        {
            Util.LogWarning("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go == null)
        {
            Util.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        }
        return go;
    }

    /// <summary>Returns a copy to the named pool; an unknown name is logged and keeps nothing.</summary>
    public void Release(string poolName, SceneObject go)
    {
        if (!m_ScenePools.TryGetValue(poolName, out var pool))
        {
            Util.LogWarning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    /// <summary>
    /// Creates the pool of plain objects of type <typeparamref name="T"/> (one per type, keyed by the type's full
    /// name) with its callbacks, replacing an earlier one.
    /// </summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class, new()
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[KeyOf<T>()] = pool;
        return pool;
    }

    /// <summary>The pool of plain objects of type <typeparamref name="T"/>, or null.</summary>
    public ObjectPool<T>? GetPool<T>() where T : class, new() => m_ObjectPools.GetValueOrDefault(KeyOf<T>()) as ObjectPool<T>;

    /// <summary>
    /// An idle object of type <typeparamref name="T"/>, or a new one (counted in <see cref="ObjectPool{T}.countAll"/>)
    /// when none is idle; the pool's hand-out callback runs either way. The pool is made on first use.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        var pool = GetPool<T>() ?? CreatePool<T>(null, null);
        if (pool.countInactive == 0)
        {
            pool.Add(new T());
            pool.countAll++;
        }
        return pool.Get();
    }

    /// <summary>Returns an object to the pool of its type (made on first use).</summary>
    public void Release<T>(T obj) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        (GetPool<T>() ?? CreatePool<T>(null, null)).Release(obj);
    }

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;
}
