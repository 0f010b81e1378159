namespace VellumEngine;

/// <summary>Base of every loadable asset (texture, sprite, font, ...): an engine object that is not in the scene.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Creates a live asset with the given name.</summary>
    protected Asset(string name) : base(name)
    {
    }

    /// <summary>Releases the asset's data; called once, when the asset is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal override void DestroyNow()
    {
        MarkDestroyed();
        OnDestroyed();
    }
}
