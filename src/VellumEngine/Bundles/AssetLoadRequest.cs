namespace VellumEngine;

/// <summary>An asynchronous asset load; it completes on a later frame with the asset, or with an error.</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    internal AssetLoadRequest(string assetName)
    {
        AssetName = assetName;
    }

    /// <summary>The name that was asked for.</summary>
    public string AssetName { get; }

    /// <summary>The loaded asset; null while loading, when the bundle lacks it, or after an error.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>For loads with sub-assets: the asset and its sub-assets; otherwise the asset alone.</summary>
    public Asset[] AllAssets { get; private set; } = [];

    /// <summary>Why the load failed (a corrupt entry, an unloaded bundle), or null.</summary>
    public Exception? Error { get; private set; }

    internal void Finish(Asset[] assets, Exception? error)
    {
        AllAssets = assets;
        Asset = assets.Length > 0 ? assets[0] : null;
        Error = error;
        Complete();
    }
}
