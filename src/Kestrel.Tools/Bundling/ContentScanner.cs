using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>
/// Plans the bundles of a content folder: each folder holding files is one bundle named after its path in lower
/// case; the script folder's files go to script bundles by the loader's folder rule. Hidden files are skipped.
/// </summary>
public static class ContentScanner
{
    /// <summary>
    /// Bundle full name → its planned assets, sorted by bundle name. <paramref name="runtimeScripts"/> (path
    /// relative to the script folder, source) are planned as if they sat in the script folder.
    /// </summary>
    public static SortedDictionary<string, List<SourceAsset>> Scan(string contentFolder, string scriptFolder,
        IEnumerable<(string Path, byte[] Source)>? runtimeScripts = null)
    {
        var plan = new SortedDictionary<string, List<SourceAsset>>(StringComparer.Ordinal);
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        var names = new Dictionary<(string Bundle, string Name), SourceAsset>(NameComparer.Instance);
        var files = Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(contentFolder, f).Replace(Path.DirectorySeparatorChar, '/')))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        var scriptPrefix = scriptFolder.TrimEnd('/') + "/";
        foreach (var (full, relative) in files)
        {
            if (!SafePath.IsSafe(relative))
                throw new BundleBuildException(relative, "file name is not a plain relative path");
            if (relative.EndsWith(AssetTypeTable.SpriteSettingsExtension, StringComparison.OrdinalIgnoreCase))
                continue;
            var fileName = Path.GetFileName(relative);
            var folder = relative.Length > fileName.Length ? relative[..(relative.Length - fileName.Length - 1)] : "";
            if (relative.StartsWith(scriptPrefix, StringComparison.Ordinal))
            {
                AddScript(plan, names, full, relative, relative[scriptPrefix.Length..]);
                continue;
            }
            if (folder.Length == 0)
                throw new BundleBuildException(relative, "lies outside every bundle folder; put it in a folder named after its bundle");
            var kind = AssetTypeTable.Classify(fileName)
                ?? throw new BundleBuildException(relative, "unknown asset type (no known file extension)");
            var bundle = BundleNames.ToFullName(folder);
            if (origins.TryGetValue(bundle, out var other) && other != folder)
                throw new BundleBuildException(relative, $"folders \"{other}\" and \"{folder}\" both make bundle {bundle}");
            origins[bundle] = folder;
            Add(plan, names, bundle, new SourceAsset(full, relative, kind.Name, fileName, kind.Kind));
        }
        foreach (var (path, source) in runtimeScripts ?? [])
        {
            DropIdenticalCopy(plan, names, path, source);
            AddScript(plan, names, "runtime:" + path, "the runtime's " + path, path, source);
        }
        return plan;
    }

    private static void AddScript(SortedDictionary<string, List<SourceAsset>> plan, Dictionary<(string, string), SourceAsset> names,
        string full, string relative, string scriptPath, byte[]? content = null)
    {
        if (!scriptPath.EndsWith(".lua", StringComparison.Ordinal))
            throw new BundleBuildException(relative, "unknown asset type in the script folder (only .lua scripts belong there)");
        var name = ScriptBundleRule.AssetNameOf(scriptPath);
        Add(plan, names, ScriptBundleRule.BundleOf(ScriptBundleRule.KeyOf(scriptPath)), new SourceAsset(full, relative, name, name, AssetKind.Text)
        {
            Content = content,
            ScriptPath = scriptPath,
        });
    }

    /// <summary>
    /// A content folder that still carries an exact copy of a runtime script builds as before; a different copy is
    /// refused, since the runtime's own script always wins and the content's would be silently lost.
    /// </summary>
    private static void DropIdenticalCopy(SortedDictionary<string, List<SourceAsset>> plan, Dictionary<(string, string), SourceAsset> names,
        string scriptPath, byte[] source)
    {
        var bundle = ScriptBundleRule.BundleOf(ScriptBundleRule.KeyOf(scriptPath));
        var name = ScriptBundleRule.AssetNameOf(scriptPath);
        if (!names.TryGetValue((bundle, name), out var copy))
            return;
        if (copy.Content is not null || !File.ReadAllBytes(copy.Path).AsSpan().SequenceEqual(source))
            throw new BundleBuildException(copy.RelativePath, $"differs from the runtime's own {scriptPath}, which the builder adds itself; remove it from the content folder");
        names.Remove((bundle, name));
        plan[bundle].Remove(copy);
    }

    private static void Add(SortedDictionary<string, List<SourceAsset>> plan, Dictionary<(string, string), SourceAsset> names,
        string bundle, SourceAsset asset)
    {
        if (!names.TryAdd((bundle, asset.Name), asset))
            throw new BundleBuildException(asset.RelativePath, $"two assets named \"{asset.Name}\" in bundle {bundle} (the other is {names[(bundle, asset.Name)].RelativePath})");
        if (!plan.TryGetValue(bundle, out var assets))
            plan[bundle] = assets = [];
        assets.Add(asset);
    }

    /// <summary>Bundle names compare exactly; asset names ignore case, as bundle lookups do.</summary>
    private sealed class NameComparer : IEqualityComparer<(string Bundle, string Name)>
    {
        public static readonly NameComparer Instance = new();

        public bool Equals((string Bundle, string Name) x, (string Bundle, string Name) y) =>
            x.Bundle == y.Bundle && string.Equals(x.Name, y.Name, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((string Bundle, string Name) key) =>
            HashCode.Combine(key.Bundle, StringComparer.OrdinalIgnoreCase.GetHashCode(key.Name));
    }
}
