using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// The game's script loader, handed to its Lua state, in bundle mode as configured, taking the scripts out of
/// the script bundles "lua/" + key + ".vellum3d" in the writable data folder.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    /// <summary>Creates the loader and sets bundle mode from the configuration.</summary>
    public LuaLoader()
    {
        BundleMode = AppConst.LuaBundleMode;
    }

    /// <summary>
    /// Opens the script bundle file <see cref="Util.DataPath"/> + the lowercased name from memory and registers it
    /// under its key (the name without "lua/" and ".vellum3d", lowercased). A missing or unreadable file is skipped.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path))
        {
            return;
        }
        Bundle bundle;
        try
        {
            bundle = Bundle.OpenBytes(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
        {
            return;
        }
        var key = KeyOf(bundleName);
        // The replaced bundle is only reachable through this loader: unload it rather than leave it open.
        if (Bundles.TryGetValue(key, out var previous) && !ReferenceEquals(previous, bundle) && previous.IsLoaded)
        {
            previous.Unload(destroyLoadedObjects: true);
        }
        AddBundle(key, bundle);
    }

    /// <summary>The key a script bundle is registered under: every "lua/" and ".vellum3d" removed, lowercased.</summary>
    public static string KeyOf(string bundleName) =>
        bundleName.Replace("lua/", "", StringComparison.Ordinal)
            .Replace(BundleNames.Extension, "", StringComparison.Ordinal)
            .ToLowerInvariant();

    /// <summary>Unloads every registered script bundle; the loader finds nothing in bundle mode afterwards.</summary>
    public void UnloadBundles()
    {
        foreach (var bundle in Bundles.Values)
        {
            if (bundle.IsLoaded)
            {
                bundle.Unload(destroyLoadedObjects: true);
            }
        }
    }
}
