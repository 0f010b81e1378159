namespace VellumEngine;

/// <summary>Finds the asset a reference names among the bundles that are open.</summary>
public static class AssetResolver
{
    /// <summary>
    /// The referenced asset or sub-asset as <paramref name="type"/> (default: the type the reference names, else
    /// any); null when its bundle is not open or lacks it.
    /// </summary>
    public static Asset? Resolve(AssetReference reference, Type? type = null)
    {
        if (reference.Bundle is null)
            return null;
        var bundle = Bundle.FindOpen(reference.Bundle);
        if (bundle is null)
            return null;
        type ??= AssetKinds.FromReferenceType(reference.Type) ?? typeof(Asset);
        if (reference.Sub is null)
            return bundle.Load(reference.Name, type);
        foreach (var asset in bundle.LoadWithSubAssets(reference.Name, type))
        {
            if (asset.Name == reference.Sub && asset is not Texture)
                return asset;
        }
        return null;
    }
}
