/*
 * Turns a content folder into bundle files in two passes over one scan. The first pass reads,
 * compiles and checks every content file into a catalogue keyed by bundle and asset name; the
 * second packs each bundle, checks its references against that catalogue, loads the result back
 * and writes it if its bytes changed. The catalogue must be complete before the second pass,
 * because a bundle may refer to one that comes later. The manifest bundle follows, since it holds
 * the hashes of the others, then old files are removed, and the listing is written last. An
 * instance gathers state for a single run, so callers go through the static entry point.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Scripting.Hosting;
using Kestrel.Tools.Diagnostics;
using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>
/// Builds a content folder into packaged data: one bundle per bundle folder, the script bundles, the manifest
/// bundle named after the packaged-data folder, and "files.txt". The output depends only on the input, so an
/// unchanged bundle keeps its bytes and hash; files whose bytes did not change are not rewritten.
/// </summary>
public sealed class BundleBuilder
{
    private readonly BundleBuildOptions _options;
    /// <summary>
    /// Bundle name, then asset name, to the prepared asset. Bundle names match by exact case, asset
    /// names without regard to case. Run fills it completely before WriteBundle, Verify and
    /// CheckReference read it.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, PlannedAsset>> _catalogue = new(StringComparer.Ordinal);
    /// <summary>
    /// Sum of content sizes before script compilation, sprite settings files included; reported in
    /// the result.
    /// </summary>
    private long _inputBytes;

    /// <summary>Prepares a build with the given options.</summary>
    public BundleBuilder(BundleBuildOptions options)
    {
        _options = options;
    }

    /// <summary>Runs the build; any input it cannot build fails with a <see cref="BundleBuildException"/> naming the file.</summary>
    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        // The build decodes every asset to check it: in an engine of its own, so that it leaves no bundle, shader or
        // object behind in whatever engine called it.
        using var engine = new EngineInstance();
        // Disposed before the engine, as using declarations unwind in reverse order, so the engine
        // is left before it is torn down.
        using var current = engine.Enter();
        return new BundleBuilder(options).Run();
    }

    private BundleBuildResult Run()
    {
        var clock = Stopwatch.StartNew();
        var content = Path.GetFullPath(_options.ContentFolder);
        var output = Path.GetFullPath(_options.OutputFolder);
        CheckFolders(content, output);

        var plan = ContentScanner.Scan(content, _options.ScriptFolder, RuntimeScripts.All);
        var total = plan.Values.Sum(a => a.Count);
        var read = 0;
        // At least 1, or the modulo below would divide by zero for fewer than ten files. With 95
        // files the step is 9, so progress is reported at 9, 18 and so on to 90, and once more at
        // 95.
        var step = Math.Max(1, total / 10);
        using var compiler = new ScriptCompiler(_options.LuaByteMode);
        foreach (var (bundle, assets) in plan)
        {
            // ToDictionary runs at once, so each asset of the bundle is prepared here, in plan
            // order, and the read count rises as it goes.
            _catalogue[bundle] = assets.ToDictionary(a => a.Name, a =>
            {
                var prepared = Prepare(bundle, a, compiler);
                if (++read % step == 0 || read == total)
                    _options.FileProgress?.Invoke(read, total);
                return prepared;
            }, StringComparer.OrdinalIgnoreCase);
        }

        var written = new List<(string Path, byte[] Bytes)>();
        var manifest = new List<BundleManifestEntry>();
        var changed = 0;
        var done = 0;
        // Starts only after the loop above has finished for all bundles, so references can be
        // checked in any direction.
        foreach (var bundle in plan.Keys)
        {
            var bytes = WriteBundle(bundle, out var dependencies);
            // Comes before the write, so a bundle that does not load back never replaces the one
            // in the output folder.
            Verify(bundle, bytes);
            var hash = FileManifest.Md5(bytes);
            manifest.Add(new BundleManifestEntry(bundle, hash, dependencies));
            var isChanged = WriteIfChanged(output, bundle, bytes);
            changed += isChanged ? 1 : 0;
            written.Add((bundle, bytes));
            // The total is one more than the plan because the manifest bundle counts as a step:
            // three bundles report 1/4 to 3/4, and the manifest 4/4.
            _options.Progress?.Invoke(new BundleBuildProgress(++done, plan.Count + 1, bundle, isChanged));
        }

        var manifestBytes = WriteManifestBundle(manifest);
        var manifestChanged = WriteIfChanged(output, _options.AssetDir, manifestBytes);
        changed += manifestChanged ? 1 : 0;
        written.Add((_options.AssetDir, manifestBytes));
        _options.Progress?.Invoke(new BundleBuildProgress(++done, plan.Count + 1, _options.AssetDir, manifestChanged));

        // Has to run before the new listing is written, because it learns what the previous build
        // made from the old one.
        RemoveStaleFiles(output, written.Select(w => w.Path).ToHashSet(StringComparer.Ordinal));
        var listing = System.Text.Encoding.UTF8.GetBytes(FileManifest.Format(written));
        // The return value is dropped: a changed listing does not count among the changed bundles.
        WriteIfChanged(output, FileManifest.FileName, listing);
        var files = written.Select(w => w.Path).Order(StringComparer.Ordinal).Append(FileManifest.FileName).ToList();
        return new BundleBuildResult(files, changed, _inputBytes, written.Sum(w => w.Bytes.LongLength), clock.Elapsed);
    }

    private void CheckFolders(string content, string output)
    {
        if (!Directory.Exists(content))
            throw new BundleBuildException(_options.ContentFolder, "content folder does not exist");
        // The separator at the end keeps a sibling from matching: with content "/data/content",
        // the output "/data/content-out" is accepted and "/data/content/out" is refused.
        var contentPrefix = Path.TrimEndingDirectorySeparator(content) + Path.DirectorySeparatorChar;
        if (output == Path.TrimEndingDirectorySeparator(content) || output.StartsWith(contentPrefix, StringComparison.Ordinal))
            throw new BundleBuildException(_options.OutputFolder, "output folder lies inside the content folder");
        if (!SafePath.IsSafe(_options.AssetDir) || _options.AssetDir.Contains('/'))
            throw new BundleBuildException(_options.AssetDir, "asset folder name must be a single plain folder name");
        // The manifest bundle is written under this name in the output folder, where it would
        // otherwise overwrite a bundle or be overwritten by the listing.
        if (_options.AssetDir.EndsWith(BundleNames.Extension, StringComparison.OrdinalIgnoreCase) || _options.AssetDir == FileManifest.FileName)
            throw new BundleBuildException(_options.AssetDir, "asset folder name clashes with a bundle or manifest file name");
    }

    /// <summary>Reads and checks one content file, and finds what it refers to.</summary>
    private PlannedAsset Prepare(string bundle, SourceAsset source, ScriptCompiler compiler)
    {
        // Content already held in memory is used as it is; otherwise the file is read from disk.
        var bytes = source.Content ?? File.ReadAllBytes(source.Path);
        _inputBytes += bytes.LongLength;
        // From here on the bytes are the compiler's output, which is what gets packed and
        // verified.
        if (source.ScriptPath is not null)
            bytes = compiler.Compile(bytes, source.ScriptPath, source.RelativePath);
        var planned = new PlannedAsset(source, bytes);
        try
        {
            switch (source.Kind)
            {
                case AssetKind.Texture:
                    var size = Texture.ReadSize(bytes) ?? throw new BundleBuildException(source.RelativePath, "not a readable PNG or JPEG image");
                    var settingsPath = source.Path + AssetTypeTable.SpriteSettingsExtension;
                    var settings = File.Exists(settingsPath) ? File.ReadAllText(settingsPath) : null;
                    if (settings is not null)
                        _inputBytes += new FileInfo(settingsPath).Length;
                    // Faults are reported against the settings file when there is one, and against
                    // the image itself when there is none.
                    var settingsFile = settings is null ? source.RelativePath : source.RelativePath + AssetTypeTable.SpriteSettingsExtension;
                    planned.Sprites = SpriteSettings.Read(source.Name, size.Width, size.Height, settings, settingsFile);
                    planned.Filter = SpriteSettings.ReadFilter(settings, settingsFile);
                    break;
                case AssetKind.Font:
                    // Decoded only to prove that it can be; the font object is not needed
                    // afterwards.
                    EngineObject.DestroyImmediate(Font.Decode(source.Name, bytes));
                    break;
                case AssetKind.Audio:
                    AudioClip.Decode(source.Name, bytes);
                    break;
                case AssetKind.Shader:
                case AssetKind.Material:
                case AssetKind.Template:
                case AssetKind.Skeleton:
                    // A JSON null, array or plain value fails the cast and is reported as well.
                    var tree = ParseJson(source, bytes) as JsonObject
                        ?? throw new BundleBuildException(source.RelativePath, "the top level must be a JSON object");
                    // ToList makes the references resolve here, inside the try, so a bad one is
                    // reported with this file's name. Later steps rely on each reference having a
                    // bundle name.
                    planned.References = AssetReference.FindAll(tree, source.RelativePath).Select(r => r.InBundle(bundle)).ToList();
                    break;
                case AssetKind.Text when source.ScriptPath is null && source.FileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase):
                    // Scripts read these as JSON (localisation tables among them), so a broken one fails here, not at run time.
                    ParseJson(source, bytes);
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or UnsafePathException)
        {
            // A BundleBuildException thrown inside the try does not match the filter and passes
            // through unchanged, which keeps the line and column ParseJson found.
            throw new BundleBuildException(source.RelativePath, e.Message, e);
        }
        return planned;
    }

    /// <summary>Parses a JSON content file; a syntax error names the file, line and column.</summary>
    private static JsonNode? ParseJson(SourceAsset source, byte[] bytes)
    {
        var text = TextAsset.DecodeUtf8(bytes);
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new BundleBuildException(source.RelativePath, "not valid JSON: " + JsonFault.Reason(e), e, JsonFault.Position(e, text));
        }
    }

    private byte[] WriteBundle(string bundle, out List<string> dependencies)
    {
        var writer = new BundleWriter(bundle);
        var depends = new SortedSet<string>(StringComparer.Ordinal);
        // Sorting by name makes the bytes, and so the hash, independent of the order in which
        // files were scanned.
        foreach (var planned in _catalogue[bundle].Values.OrderBy(p => p.Source.Name, StringComparer.Ordinal))
        {
            var entry = writer.Add(planned.Source.Name, planned.Source.FileName, planned.Source.Kind, planned.Bytes);
            entry.SubAssets = planned.Sprites;
            entry.Filter = planned.Filter;
            if (planned.References.Count == 0)
                continue;
            foreach (var reference in planned.References)
            {
                CheckReference(planned.Source, reference);
                // References within the bundle are checked but are no dependency: assets of "ui"
                // that refer to "ui" and "common" give just "common". The set drops repeats and
                // keeps a fixed order.
                if (reference.Bundle != bundle)
                    depends.Add(reference.Bundle!);
            }
            entry.References = planned.References;
        }
        writer.Index.Dependencies = depends.ToList();
        dependencies = depends.ToList();
        return writer.ToBytes();
    }

    /// <summary>Loads every asset back out of the new bundle, so content that would fail at run time fails the build.</summary>
    private void Verify(string bundleName, byte[] bytes)
    {
        var bundle = Bundle.OpenBytes(bytes, bundleName);
        try
        {
            // A skeleton resolves its sprites as it is read, which needs the bundles it refers to open; those
            // references were checked one by one instead.
            var assets = _catalogue[bundleName].Values
                .Where(p => p.Source.Kind != AssetKind.Skeleton || p.References.All(r => r.Bundle == bundleName))
                .OrderBy(p => p.Source.RelativePath, StringComparer.Ordinal).ToArray();
            // One slot per asset: each parallel step writes its own index, so no lock is needed.
            var errors = new BundleException?[assets.Length];
            // Decoding dominates the build; the bundle loads safely from several threads.
            Parallel.For(0, assets.Length, i =>
            {
                try
                {
                    bundle.LoadWithSubAssets(assets[i].Source.Name, typeof(Asset));
                }
                catch (BundleException e)
                {
                    errors[i] = e;
                }
            });
            // Takes the first failure in path order, not the first in time, so the same broken
            // content reports the same file on each run.
            var first = Array.FindIndex(errors, e => e is not null);
            if (first >= 0)
                throw new BundleBuildException(assets[first].Source.RelativePath, (errors[first]!.InnerException ?? errors[first]!).Message, errors[first]);
        }
        finally
        {
            bundle.Unload(destroyLoadedObjects: true);
        }
    }

    private void CheckReference(SourceAsset source, AssetReference reference)
    {
        if (!_catalogue.TryGetValue(reference.Bundle!, out var assets))
            throw new BundleBuildException(source.RelativePath, $"refers to {reference}, but there is no bundle {reference.Bundle}");
        if (!assets.TryGetValue(reference.Name, out var target))
            throw new BundleBuildException(source.RelativePath, $"refers to {reference}, but bundle {reference.Bundle} has no asset \"{reference.Name}\"");
        if (reference.Type is not null && AssetKinds.FromReferenceType(reference.Type) is null)
            throw new BundleBuildException(source.RelativePath, $"refers to {reference} with an unknown type \"{reference.Type}\"");
        // Comparing with true also catches a target whose sprite list is null, such as anything
        // that is not a texture.
        if (reference.Sub is not null && target.Sprites?.Any(s => s.Name == reference.Sub) != true)
            throw new BundleBuildException(source.RelativePath, $"refers to {reference}, but \"{reference.Name}\" has no sprite \"{reference.Sub}\"");
    }

    private byte[] WriteManifestBundle(List<BundleManifestEntry> entries)
    {
        var writer = new BundleWriter(_options.AssetDir);
        writer.Add(BundleManifest.AssetName, BundleManifest.AssetName + ".json", AssetKind.Manifest, new BundleManifest(entries).Serialize());
        return writer.ToBytes();
    }

    /// <summary>Writes through a temporary file and a rename; an unchanged file is left alone. True when written.</summary>
    private static bool WriteIfChanged(string output, string relative, byte[] bytes)
    {
        var path = SafePath.Resolve(output, relative, "output");
        // Lengths are compared first, so a file of another size is not read at all.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file lies beside its target, so the move is a rename within one folder. It
        // is flushed and closed first, so an interrupted write leaves the old file in place.
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>Deletes what the previous build listed and this one no longer makes; nothing else is touched.</summary>
    private static void RemoveStaleFiles(string output, HashSet<string> produced)
    {
        var listing = Path.Combine(output, FileManifest.FileName);
        // Without a listing nothing is known to come from an earlier build, so nothing is deleted.
        if (!File.Exists(listing))
            return;
        foreach (var old in FileManifest.ReadPaths(File.ReadAllText(listing)))
        {
            // Listed paths that SafePath rejects are skipped, not treated as errors. If the old
            // listing names "a" and "b" and this build makes only "a", "b" is deleted.
            if (produced.Contains(old) || !SafePath.IsSafe(old))
                continue;
            var path = SafePath.Resolve(output, old, "previous " + FileManifest.FileName);
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    /// <summary>
    /// One content file between the passes. Prepare sets the properties and later steps only read
    /// them, among them the parallel loop in Verify. Sprites stays null except for textures, and
    /// References stays empty except for the JSON-based kinds.
    /// </summary>
    private sealed class PlannedAsset(SourceAsset source, byte[] bytes)
    {
        public SourceAsset Source { get; } = source;
        public byte[] Bytes { get; } = bytes;
        public List<SubAssetEntry>? Sprites { get; set; }
        public string? Filter { get; set; }
        public List<AssetReference> References { get; set; } = [];
    }
}
