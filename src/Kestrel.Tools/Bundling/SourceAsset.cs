using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>One content file planned into a bundle: where it is, the asset name and kind it becomes.</summary>
public sealed record SourceAsset(string Path, string RelativePath, string Name, string FileName, AssetKind Kind);
