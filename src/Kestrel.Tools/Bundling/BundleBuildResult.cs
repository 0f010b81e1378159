namespace Kestrel.Tools.Bundling;

/// <summary>What a build produced.</summary>
public sealed record BundleBuildResult(IReadOnlyList<string> Files, int BundlesChanged, long InputBytes, long OutputBytes, TimeSpan Elapsed);
