using Kestrel.Scripting.Startup;

namespace Kestrel.Scripting.Hosting;

/// <summary>
/// The scripts the runtime ships and the bundle builder adds to every game's script bundles: the start-up script
/// (base bundle "lua") and the engine value types (folder "VellumEngine", bundle "lua_vellumengine").
/// </summary>
public static class RuntimeScripts
{
    /// <summary>Each script's path relative to the script folder (e.g. "VellumEngine/Vector2.lua") and its source.</summary>
    public static IReadOnlyList<(string Path, byte[] Source)> All { get; } =
    [
        (StartupScript.ModulePath + ".lua", StartupScript.Source),
        .. StartupScript.ValueTypeModules.Select(m => (m + ".lua", StartupScript.ValueTypeSource(m))),
    ];
}
