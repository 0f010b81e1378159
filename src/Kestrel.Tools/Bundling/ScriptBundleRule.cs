namespace Kestrel.Tools.Bundling;

/// <summary>
/// The script loader's folder rule: a script in folder a/b goes to "lua/lua_a_b.vellum3d", one at the top of the
/// script folder to "lua/lua.vellum3d"; each is stored as its file name + ".bytes" ("Game.lua.bytes").
/// </summary>
public static class ScriptBundleRule
{
    /// <summary>The bundle key for a script's path relative to the script folder ("view/bag/BagPanel.lua").</summary>
    public static string KeyOf(string relativePath)
    {
        var slash = relativePath.LastIndexOf('/');
        return slash > 0 ? "lua_" + relativePath[..slash].ToLowerInvariant().Replace('/', '_') : "lua";
    }

    /// <summary>The bundle's full name for a key.</summary>
    public static string BundleOf(string key) => "lua/" + key + VellumEngine.BundleNames.Extension;

    /// <summary>The asset name the loader asks for: the file name, ".lua" kept, plus ".bytes".</summary>
    public static string AssetNameOf(string relativePath) => relativePath[(relativePath.LastIndexOf('/') + 1)..] + ".bytes";
}
