namespace VellumEngine;

/// <summary>Base of every loadable asset: a name and an explicit liveness test.</summary>
public abstract class Asset
{
    /// <summary>Creates a live asset with the given name.</summary>
    protected Asset(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The asset's name, as its bundle index or its creator gave it.</summary>
    public string Name { get; set; }

    /// <summary>False once the asset has been destroyed; a destroyed asset "no longer exists".</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destroys the asset at once and releases what it holds; a second call does nothing.</summary>
    public void Destroy()
    {
        if (!IsAlive)
            return;
        IsAlive = false;
        OnDestroyed();
    }

    /// <summary>Releases the asset's data; called once, by <see cref="Destroy"/>.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Throws when the asset has been destroyed, naming it.</summary>
    protected void ThrowIfDestroyed()
    {
        if (!IsAlive)
            throw new InvalidOperationException($"{GetType().Name} [{Name}] has been destroyed");
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";
}
