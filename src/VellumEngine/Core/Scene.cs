namespace VellumEngine;

/// <summary>The loaded scene: its name and its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> Roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    /// <summary>The name it was loaded under; empty for the scene the engine starts with.</summary>
    public string Name { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => Roots.Count;

    /// <summary>The root object at the index.</summary>
    public SceneObject GetRoot(int index)
    {
        if ((uint)index >= (uint)Roots.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Scene '{Name}' has {Roots.Count} root objects");
        }

        return Roots[index].SceneObject;
    }

    /// <summary>A copy of the root objects.</summary>
    public SceneObject[] GetRoots() => Roots.Select(t => t.SceneObject).ToArray();
}
