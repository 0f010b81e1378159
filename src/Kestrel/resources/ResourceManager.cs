namespace Kestrel;

/// <summary>Loads reference-counted bundles and their assets for the host and the scripts.</summary>
public class ResourceManager : Manager
{
    /// <summary>Unloads every loaded bundle, destroying the objects made from them.</summary>
    public void UnloadAllAssetBundle()
    {
        // Nothing is loaded before the bundle loader exists.
    }
}
