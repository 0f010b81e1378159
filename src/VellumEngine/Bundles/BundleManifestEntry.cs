namespace VellumEngine;

/// <summary>One bundle of the manifest: full name, content hash (lower-case hex) and direct dependencies.</summary>
public sealed record BundleManifestEntry(string Name, string Hash, IReadOnlyList<string> Dependencies);
