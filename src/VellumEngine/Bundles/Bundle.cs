using System.IO.Compression;

namespace VellumEngine;

/// <summary>
/// An open ".vellum3d" bundle: a zip archive with an index of its assets. Assets are decoded on first load and
/// kept, so loading a name twice gives the same object, until the bundle is unloaded.
/// </summary>
public sealed partial class Bundle
{
    /// <summary>Largest entry this engine reads; anything bigger is taken for a corrupt size field.</summary>
    private const long MaxEntryBytes = 1L << 30;

    private readonly object _lock = new();
    private readonly BundleIndex _index;
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly (Asset Main, Asset[] Subs)?[] _loaded;
    private ZipArchive? _zip;
    private List<Bundle>? _openList;

    private Bundle(ZipArchive zip, BundleIndex index, string source)
    {
        _zip = zip;
        _index = index;
        Source = source;
        _loaded = new (Asset, Asset[])?[index.Assets.Count];
        for (var i = 0; i < index.Assets.Count; i++)
        {
            var asset = index.Assets[i];
            _byName.TryAdd(asset.Name, i);
            if (asset.File.Length > 0)
                _byName.TryAdd(asset.File, i);
        }
    }

    /// <summary>The bundle's full name, from its index.</summary>
    public string Name => _index.Bundle;

    /// <summary>The file it was opened from, or the name given with its bytes.</summary>
    public string Source { get; }

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsLoaded => _zip is not null;

    /// <summary>Full names of the bundles this one refers to directly.</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    /// <summary>
    /// Opens a bundle file; a missing, truncated, corrupt or foreign file, or one beyond <paramref name="limits"/>
    /// (<see cref="BundleLimits.Default"/> when null), throws a <see cref="BundleException"/> naming it.
    /// </summary>
    public static Bundle OpenFile(string path, BundleLimits? limits = null)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException(path, "cannot be read (" + e.Message + ")", e);
        }
        return OpenStream(stream, path, register: true, limits);
    }

    /// <summary>Opens a bundle held in memory; <paramref name="source"/> names it in errors; see <see cref="OpenFile"/>.</summary>
    public static Bundle OpenBytes(byte[] data, string source, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return OpenStream(new MemoryStream(data, writable: false), source, register: true, limits);
    }

    // The open bundles of the current engine; a bundle keeps the list it joined, so it leaves that one.
    private static List<Bundle> OpenBundles => EngineInstance.Current.OpenBundles;

    /// <summary>The open bundle of that full name (the latest opened, if several), or null.</summary>
    public static Bundle? FindOpen(string fullName)
    {
        var openBundles = OpenBundles;
        lock (openBundles)
        {
            for (var i = openBundles.Count - 1; i >= 0; i--)
            {
                if (openBundles[i].Name == fullName)
                    return openBundles[i];
            }
        }
        return null;
    }

    /// <summary>Every bundle open now, in the order they were opened.</summary>
    public static Bundle[] GetOpenBundles()
    {
        var openBundles = OpenBundles;
        lock (openBundles)
            return openBundles.ToArray();
    }

    /// <summary>Unloads every open bundle, destroying the assets made from them when asked.</summary>
    public static void UnloadAll(bool destroyLoadedObjects)
    {
        foreach (var bundle in GetOpenBundles())
            bundle.Unload(destroyLoadedObjects);
    }

    /// <summary>The names of the main assets, in index order.</summary>
    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Name).ToArray();

    /// <summary>Whether the bundle holds a main asset of that name or file name (any case).</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The index entry of a main asset, or null.</summary>
    public BundleIndexEntry? GetEntry(string name) => _byName.TryGetValue(name, out var i) ? _index.Assets[i] : null;

    /// <summary>
    /// Loads a main asset as the given type: the asset itself when it is of that type, or for <see cref="Sprite"/>
    /// the texture's sprite of the same name (else its first). Null when the bundle lacks it or it is of another type.
    /// </summary>
    public Asset? Load(string name, Type type)
    {
        var loaded = LoadEntry(name);
        if (loaded is null)
            return null;
        var (main, subs) = loaded.Value;
        if (type.IsInstanceOfType(main))
            return main;
        Asset? first = null;
        foreach (var sub in subs)
        {
            if (!type.IsInstanceOfType(sub))
                continue;
            if (sub.Name == main.Name)
                return sub;
            first ??= sub;
        }
        return first;
    }

    /// <summary>Loads a main asset as <typeparamref name="T"/>; see <see cref="Load(string, Type)"/>.</summary>
    public T? Load<T>(string name) where T : Asset => (T?)Load(name, typeof(T));

    /// <summary>The main asset followed by its sub-assets, those of the given type only; empty when the bundle lacks the name.</summary>
    public Asset[] LoadWithSubAssets(string name, Type type)
    {
        var loaded = LoadEntry(name);
        if (loaded is null)
            return [];
        var (main, subs) = loaded.Value;
        var result = new List<Asset>(subs.Length + 1);
        if (type.IsInstanceOfType(main))
            result.Add(main);
        foreach (var sub in subs)
        {
            if (type.IsInstanceOfType(sub))
                result.Add(sub);
        }
        return result.ToArray();
    }

    /// <summary>The main asset and sub-assets of type <typeparamref name="T"/>; see <see cref="LoadWithSubAssets(string, Type)"/>.</summary>
    public T[] LoadWithSubAssets<T>(string name) where T : Asset => LoadWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="destroyLoadedObjects"/> every asset loaded from it is destroyed;
    /// without, those assets stay usable and only the archive is released.
    /// </summary>
    public void Unload(bool destroyLoadedObjects)
    {
        List<Asset> made = [];
        lock (_lock)
        {
            if (_zip is null)
                return;
            _zip.Dispose();
            _zip = null;
            for (var i = 0; i < _loaded.Length; i++)
            {
                if (_loaded[i] is { } loaded)
                {
                    made.Add(loaded.Main);
                    made.AddRange(loaded.Subs);
                }
                _loaded[i] = null;
            }
        }
        if (_openList is { } openList)
        {
            lock (openList)
                openList.Remove(this);
        }
        if (!destroyLoadedObjects)
            return;
        foreach (var asset in made)
            EngineObject.DestroyImmediate(asset);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Source})";

    /// <summary>Resolves a reference made inside this bundle: an implicit or own bundle name means this one.</summary>
    internal Asset? ResolveFrom(AssetReference reference)
    {
        if (reference.Bundle is not null && reference.Bundle != Name)
            return AssetResolver.Resolve(reference);
        var type = AssetKinds.FromReferenceType(reference.Type) ?? typeof(Asset);
        if (reference.Sub is null)
            return Load(reference.Name, type);
        return LoadWithSubAssets(reference.Name, type).FirstOrDefault(a => a.Name == reference.Sub && a is not Texture);
    }

    private (Asset Main, Asset[] Subs)? LoadEntry(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_byName.TryGetValue(name, out var index))
        {
            if (_zip is null)
                throw Unloaded();
            return null;
        }
        var entry = _index.Assets[index];
        byte[] bytes;
        lock (_lock)
        {
            if (_zip is null)
                throw Unloaded();
            // A caller may destroy what it loaded (the script loader releases each script at once): load it afresh then.
            if (_loaded[index] is { } cached && cached.Main.IsAlive)
                return cached;
            _loaded[index] = null;
            bytes = ReadEntry(_zip, entry.Entry, Source);
        }
        // Decoding runs outside the lock: loads of other assets proceed meanwhile, and a material that
        // resolves a texture of this or another bundle cannot deadlock with a load running there.
        (Asset Main, Asset[] Subs) decoded;
        try
        {
            decoded = AssetDecoder.Decode(this, entry, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or UnsafePathException or InvalidOperationException
                                       or FormatException or System.Text.Json.JsonException)
        {
            throw new BundleException(Source, $"asset \"{entry.Name}\" cannot be read ({e.Message})", e);
        }
        lock (_lock)
        {
            if (_zip is not null && _loaded[index] is null)
            {
                _loaded[index] = decoded;
                return decoded;
            }
        }
        // Another load finished first, or the bundle was unloaded meanwhile: this copy belongs to nobody.
        return Discard(decoded, index);
    }

    private (Asset Main, Asset[] Subs) Discard((Asset Main, Asset[] Subs) decoded, int index)
    {
        (Asset Main, Asset[] Subs)? kept;
        lock (_lock)
            kept = _loaded[index];
        foreach (var sub in decoded.Subs)
            EngineObject.DestroyImmediate(sub);
        EngineObject.DestroyImmediate(decoded.Main);
        return kept ?? throw Unloaded();
    }

    private void Register()
    {
        var openBundles = _openList = OpenBundles;
        lock (openBundles)
            openBundles.Add(this);
    }

    private InvalidOperationException Unloaded() => new($"Bundle [{Source}] has been unloaded");

    private static Bundle OpenStream(Stream stream, string source, bool register, BundleLimits? limits = null)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            stream.Dispose();
            throw new BundleException(source, "not a bundle: the archive is truncated, corrupt or of another format", e);
        }
        try
        {
            limits ??= BundleLimits.Default;
            RefuseDuplicateEntries(zip, source);
            var indexEntry = zip.GetEntry(BundleIndex.EntryName)
                ?? throw new BundleException(source, "not a bundle: the archive has no " + BundleIndex.EntryName);
            if (indexEntry.Length > limits.MaxIndexBytes)
                throw new BundleException(source, $"entry \"{BundleIndex.EntryName}\" is {indexEntry.Length} bytes, more than the {limits.MaxIndexBytes} an index may have");
            CheckRatio(indexEntry, limits, source);
            var index = BundleIndex.Parse(ReadEntry(zip, BundleIndex.EntryName, source), source);
            var decoded = indexEntry.Length;
            foreach (var asset in index.Assets)
            {
                var entry = zip.GetEntry(asset.Entry)
                    ?? throw new BundleException(source, $"the index names entry \"{asset.Entry}\", which the archive lacks");
                CheckRatio(entry, limits, source);
                // Each asset is decoded and kept once at most, so this sum bounds what the bundle can make us hold.
                decoded += entry.Length;
                if (decoded > limits.MaxDecodedBytes)
                    throw new BundleException(source, $"entry \"{asset.Entry}\" takes the bundle past {limits.MaxDecodedBytes} decoded bytes");
            }
            var bundle = new Bundle(zip, index, source);
            if (register)
                bundle.Register();
            return bundle;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static void RefuseDuplicateEntries(ZipArchive zip, string source)
    {
        // The archive would serve only the first of two entries of one name: whatever the second hides is refused.
        var names = new HashSet<string>(zip.Entries.Count, StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            if (!names.Add(entry.FullName))
                throw new BundleException(source, $"the archive holds entry \"{entry.FullName}\" twice");
        }
    }

    private static void CheckRatio(ZipArchiveEntry entry, BundleLimits limits, string source)
    {
        if (entry.Length < limits.RatioCheckedFrom)
            return;
        if (entry.Length > limits.MaxCompressionRatio * Math.Max(entry.CompressedLength, 1))
            throw new BundleException(source, $"entry \"{entry.FullName}\" inflates {entry.CompressedLength} bytes to {entry.Length}, more than {limits.MaxCompressionRatio} times");
    }

    private static byte[] ReadEntry(ZipArchive zip, string entryName, string source)
    {
        var entry = zip.GetEntry(entryName) ?? throw new BundleException(source, $"entry \"{entryName}\" is missing");
        if (entry.Length > MaxEntryBytes)
            throw new BundleException(source, $"entry \"{entryName}\" claims {entry.Length} bytes");
        try
        {
            var bytes = new byte[entry.Length];
            using var input = entry.Open();
            input.ReadExactly(bytes);
            // Reading to the end makes the archive check the entry's checksum.
            if (input.ReadByte() != -1)
                throw new InvalidDataException("entry is longer than its recorded size");
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException)
        {
            throw new BundleException(source, $"entry \"{entryName}\" is corrupt ({e.Message})", e);
        }
    }
}
