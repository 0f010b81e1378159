namespace Kestrel.Scripting.Startup;

/// <summary>The runtime's own start-up script, which the bundle builder packs into the base script bundle "lua".</summary>
public static class StartupScript
{
    /// <summary>The module path the runtime starts: in bundle mode the asset "KestrelStartup.lua.bytes" of "lua".</summary>
    public const string ModulePath = "KestrelStartup";

    /// <summary>The script's source, as shipped with the runtime.</summary>
    public static byte[] Source { get; } = Load();

    private static byte[] Load()
    {
        using var stream = typeof(StartupScript).Assembly.GetManifestResourceStream("Kestrel.Scripting.Startup.KestrelStartup.lua")
            ?? throw new InvalidOperationException("Lua: the start-up script is missing from the runtime");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
