using System.Text.Json;

namespace VellumEngine;

/// <summary>
/// The asset of the manifest bundle (named after the packaged-data folder): every bundle's full name, its
/// dependencies and its content hash.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The name of the one asset in the manifest bundle.</summary>
    public const string AssetName = "manifest";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    private readonly Dictionary<string, BundleManifestEntry> _entries;
    private readonly Dictionary<string, string[]> _transitive = new(StringComparer.Ordinal);
    private readonly string[] _allBundles;

    /// <summary>Builds a manifest from its entries; names are checked and must be unique.</summary>
    public BundleManifest(IEnumerable<BundleManifestEntry> entries, string name = AssetName) : base(name)
    {
        _entries = new Dictionary<string, BundleManifestEntry>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry?.Hash is null || entry.Dependencies is null || entry.Dependencies.Any(d => d is null))
                throw new InvalidDataException($"bundle manifest entry {entry?.Name} lacks its hash or dependency list");
            SafePath.Check(entry.Name, "bundle manifest");
            foreach (var dependency in entry.Dependencies)
                SafePath.Check(dependency, $"bundle manifest, dependency of {entry.Name}");
            if (!_entries.TryAdd(entry.Name, entry))
                throw new InvalidDataException($"bundle manifest lists {entry.Name} twice");
        }
        _allBundles = _entries.Keys.ToArray();
    }

    /// <summary>Reads a manifest from its JSON; a fault is an <see cref="InvalidDataException"/>.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json, string name = AssetName)
    {
        BundleManifestEntry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize<BundleManifestFile>(json, Options)?.Bundles;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle manifest is not valid JSON ({e.Message})", e);
        }
        return new BundleManifest(entries ?? throw new InvalidDataException("bundle manifest lists no bundles"), name);
    }

    /// <summary>The manifest as UTF-8 JSON.</summary>
    public byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(new BundleManifestFile(_entries.Values.ToArray()), Options);

    /// <summary>Every bundle's full name, in manifest order.</summary>
    public string[] GetAllBundles() => (string[])_allBundles.Clone();

    /// <summary>The content hash of a bundle, or an empty text for a bundle the manifest does not list.</summary>
    public string GetHash(string bundle) => _entries.TryGetValue(bundle, out var entry) ? entry.Hash : "";

    /// <summary>The bundles a bundle refers to directly.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _entries.TryGetValue(bundle, out var entry) ? entry.Dependencies.ToArray() : [];

    /// <summary>
    /// All bundles a bundle needs, transitively, each once, dependencies of a dependency before it; the bundle
    /// itself is never listed, even within a cycle.
    /// </summary>
    public string[] GetDependencies(string bundle)
    {
        if (_transitive.TryGetValue(bundle, out var cached))
            return (string[])cached.Clone();
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle, seen, order);
        var result = order.ToArray();
        _transitive[bundle] = result;
        return (string[])result.Clone();
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!_entries.TryGetValue(bundle, out var entry))
            return;
        foreach (var dependency in entry.Dependencies)
        {
            if (!seen.Add(dependency))
                continue;
            Visit(dependency, seen, order);
            order.Add(dependency);
        }
    }

    private sealed record BundleManifestFile(BundleManifestEntry[] Bundles);
}
