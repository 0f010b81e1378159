namespace Kestrel.Tools.Bundling;

/// <summary>One step of a build: bundles done so far, the total, the bundle just written and whether it changed.</summary>
public readonly record struct BundleBuildProgress(int Done, int Total, string Bundle, bool Changed);
