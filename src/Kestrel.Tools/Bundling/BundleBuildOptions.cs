namespace Kestrel.Tools.Bundling;

/// <summary>What the bundle builder reads, where it writes, and how it reports progress.</summary>
public sealed record BundleBuildOptions(string ContentFolder, string OutputFolder)
{
    /// <summary>The packaged-data folder name, which names the manifest bundle.</summary>
    public string AssetDir { get; init; } = "gamedata";

    /// <summary>The content sub-folder holding the Lua scripts.</summary>
    public string ScriptFolder { get; init; } = "lua";

    /// <summary>Whether scripts are packed as LuaJIT bytecode rather than as source; the host that reads them decides.</summary>
    public bool LuaByteMode { get; init; } = true;

    /// <summary>Called after each bundle is written.</summary>
    public Action<BundleBuildProgress>? Progress { get; init; }

    /// <summary>Called while content files are read and checked, with the files done and the total, about every tenth.</summary>
    public Action<int, int>? FileProgress { get; init; }
}
