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

    /// <summary>Most bytes of manifest JSON read; a larger one is refused before it is parsed.</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>Most bundles a manifest may list.</summary>
    public const int MaxEntries = 65_536;

    /// <summary>Longest chain of dependencies a manifest may hold; real ones are a handful deep.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonSerializerOptions s_options = new()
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
            if (_entries.Count > MaxEntries)
                throw new InvalidDataException($"bundle manifest \"{name}\" lists more than {MaxEntries} bundles");
        }
        _allBundles = _entries.Keys.ToArray();
        CheckDepth(name);
    }

    /// <summary>Reads a manifest from its JSON; a fault is an <see cref="InvalidDataException"/>.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json, string name = AssetName)
    {
        if (json.Length > MaxBytes)
            throw new InvalidDataException($"bundle manifest \"{name}\" is {json.Length} bytes, more than {MaxBytes}");
        BundleManifestEntry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize<BundleManifestFile>(json, s_options)?.Bundles;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle manifest is not valid JSON ({e.Message})", e);
        }
        return new BundleManifest(entries ?? throw new InvalidDataException("bundle manifest lists no bundles"), name);
    }

    /// <summary>The manifest as UTF-8 JSON.</summary>
    public byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(new BundleManifestFile(_entries.Values.ToArray()), s_options);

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
        var result = Walk(bundle);
        _transitive[bundle] = result;
        return (string[])result.Clone();
    }

    /// <summary>
    /// Depth-first, dependencies of a dependency before it, on an explicit stack: a hostile manifest's long chain
    /// must not exhaust the thread's stack.
    /// </summary>
    private string[] Walk(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var stack = new Stack<(string Bundle, int Next)>();
        stack.Push((bundle, 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            var dependencies = DependenciesOf(current);
            if (next < dependencies.Count)
            {
                stack.Push((current, next + 1));
                if (seen.Add(dependencies[next]))
                    stack.Push((dependencies[next], 0));
                continue;
            }
            // The bundle asked about is the bottom frame: it is never listed.
            if (stack.Count > 0)
                order.Add(current);
        }
        return order.ToArray();
    }

    private IReadOnlyList<string> DependenciesOf(string bundle) =>
        _entries.TryGetValue(bundle, out var entry) ? entry.Dependencies : [];

    /// <summary>
    /// Refuses a manifest whose longest dependency chain (a cycle ends a chain) is deeper than <see cref="MaxDepth"/>,
    /// measured once for all bundles in linear time.
    /// </summary>
    private void CheckDepth(string name)
    {
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(string Bundle, int Next)>();
        foreach (var start in _allBundles)
        {
            if (depth.ContainsKey(start))
                continue;
            stack.Push((start, 0));
            onPath.Add(start);
            while (stack.Count > 0)
            {
                var (bundle, next) = stack.Pop();
                var dependencies = DependenciesOf(bundle);
                if (next < dependencies.Count)
                {
                    stack.Push((bundle, next + 1));
                    var dependency = dependencies[next];
                    if (depth.ContainsKey(dependency) || !onPath.Add(dependency))
                        continue;
                    if (stack.Count >= MaxDepth)
                        throw TooDeep(name);
                    stack.Push((dependency, 0));
                    continue;
                }
                var deepest = 0;
                foreach (var dependency in dependencies)
                    deepest = Math.Max(deepest, depth.GetValueOrDefault(dependency));
                if (deepest + 1 > MaxDepth)
                    throw TooDeep(name);
                depth[bundle] = deepest + 1;
                onPath.Remove(bundle);
            }
        }
    }

    private static InvalidDataException TooDeep(string name) =>
        new($"bundle manifest \"{name}\" has a dependency chain deeper than {MaxDepth} bundles");

    private sealed record BundleManifestFile(BundleManifestEntry[] Bundles);
}
