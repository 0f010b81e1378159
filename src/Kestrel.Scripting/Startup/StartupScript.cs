namespace Kestrel.Scripting.Startup;

/// <summary>The runtime's own start-up script, which the bundle builder packs into the base script bundle "lua".</summary>
public static class StartupScript
{
    /// <summary>The module path the runtime starts: in bundle mode the asset "KestrelStartup.lua.bytes" of "lua".</summary>
    public const string ModulePath = "KestrelStartup";

    /// <summary>The engine value types' module paths; in bundle mode they come from the bundle lua_vellumengine.</summary>
    public static readonly IReadOnlyList<string> ValueTypeModules =
        ["VellumEngine/Vector2", "VellumEngine/Vector3", "VellumEngine/Color", "VellumEngine/Rect"];

    /// <summary>The script's source, as shipped with the runtime.</summary>
    public static byte[] Source { get; } = Load("KestrelStartup.lua");

    /// <summary>The source of one of <see cref="ValueTypeModules"/>, as shipped with the runtime.</summary>
    public static byte[] ValueTypeSource(string modulePath) =>
        ValueTypeModules.Contains(modulePath)
            ? Hosting.RuntimeScripts.All.First(s => s.Path == modulePath + ".lua").Source
            : throw new ArgumentException($"Lua: {modulePath} is not an engine value type", nameof(modulePath));

    private static byte[] Load(string file)
    {
        var resource = "Kestrel.Scripting.Startup." + file.Replace('/', '.');
        using var stream = typeof(StartupScript).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Lua: {file} is missing from the runtime");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
