namespace VellumEngine;

/// <summary>Finds the asset a reference names among the bundles that are open.</summary>
public static class AssetResolver
{
    /// <summary>The referenced asset or sub-asset; null when its bundle is not open or lacks it.</summary>
    public static Asset? Resolve(AssetReference reference)
    {
        if (reference.Bundle is null)
            return null;
        var bundle = Bundle.FindOpen(reference.Bundle);
        if (bundle is null)
            return null;
        var type = AssetKinds.FromReferenceType(reference.Type) ?? typeof(Asset);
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
