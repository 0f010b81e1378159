using VellumEngine;

namespace Kestrel;

/// <summary>A serialisable description of a pool, for game data; the host does not read it.</summary>
[Serializable]
public class PoolInfo
{
    /// <summary>The pool's name.</summary>
    public string poolName = "";

    /// <summary>The template the pool copies.</summary>
    public ObjectTemplate? template;

    /// <summary>The initial number of copies.</summary>
    public int poolSize;

    /// <summary>Whether the pool must not grow.</summary>
    public bool fixedSize;
}
