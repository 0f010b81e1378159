using Kestrel.Scripting.Startup;

namespace Kestrel.Scripting.Hosting;

/// <summary>
/// The scripts the runtime ships and the bundle builder adds to every game's script bundles: the start-up script
/// (base bundle "lua") and the engine value types (folder "VellumEngine", bundle "lua_vellumengine").
/// </summary>
public static class RuntimeScripts
{
    private const string ResourcePrefix = "Kestrel.Scripting.Lua/";

    /// <summary>Each script's path relative to the script folder (e.g. "VellumEngine/Vector2.lua") and its source.</summary>
    public static IReadOnlyList<(string Path, byte[] Source)> All { get; } = Load();

    /// <summary>Runs the engine value-type scripts, which define the globals Vector2, Vector3, Color and Rect.</summary>
    public static void RunValueTypes(LuaState state)
    {
        foreach (var (path, source) in All)
        {
            if (path.StartsWith("VellumEngine/", StringComparison.Ordinal))
                state.DoChunk(source, "@" + path);
        }
    }

    private static List<(string, byte[])> Load()
    {
        var assembly = typeof(RuntimeScripts).Assembly;
        var scripts = new List<(string, byte[])> { (StartupScript.ModulePath + ".lua", StartupScript.Source) };
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            scripts.Add((name[ResourcePrefix.Length..].Replace('\\', '/'), copy.ToArray()));
        }
        return scripts;
    }
}
