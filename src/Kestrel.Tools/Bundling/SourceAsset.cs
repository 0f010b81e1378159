using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>One content file planned into a bundle: where it is, the asset name and kind it becomes.</summary>
public sealed record SourceAsset(string Path, string RelativePath, string Name, string FileName, AssetKind Kind)
{
    /// <summary>The bytes, for content that does not come from a file (the runtime's own scripts); else null.</summary>
    public byte[]? Content { get; init; }

    /// <summary>For a script, its path relative to the script folder ("Logic/Game.lua"), its chunk name; else null.</summary>
    public string? ScriptPath { get; init; }
}
