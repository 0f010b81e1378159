using VellumEngine;

namespace Kestrel.Scripting;

/// <summary>
/// A state's script file loader (<see cref="LuaState.Loader"/>): run-file and <c>require</c> read scripts through it.
/// In bundle mode scripts come from registered script bundles (a key per script folder); otherwise from the search
/// folders, in order.
/// </summary>
public class LuaFileLoader
{
    private const string LuaExtension = ".lua";
    private readonly List<string> _searchPatterns = [];
    private readonly Dictionary<string, Bundle> _bundles = new(StringComparer.Ordinal);
    // Development runs only: scripts saved since the start, read before the bundles; and what has been read.
    private Dictionary<string, byte[]>? _overrides;
    private HashSet<string>? _read;

    /// <summary>Whether scripts are read from script bundles rather than from the search folders.</summary>
    public bool BundleMode { get; set; }

    /// <summary>The search patterns, folder + "/?.lua", in the order they were added.</summary>
    public IReadOnlyList<string> SearchPatterns => _searchPatterns;

    /// <summary>The registered script bundles by key.</summary>
    public IReadOnlyDictionary<string, Bundle> Bundles => _bundles;

    /// <summary>Adds a search folder (absolute) as the pattern folder + "/?.lua", unless it is already listed.</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Path.IsPathRooted(folder))
            throw new ArgumentException($"Lua: search folder '{folder}' is not an absolute path", nameof(folder));
        var pattern = folder.TrimEnd('/') + "/?" + LuaExtension;
        if (!_searchPatterns.Contains(pattern))
            _searchPatterns.Add(pattern);
    }

    /// <summary>Registers a script bundle under a key; a bundle already under that key is replaced.</summary>
    public void AddBundle(string key, Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles[key] = bundle;
    }

    /// <summary>The bytes of the script at module path <paramref name="path"/> (source or bytecode), or null.</summary>
    public virtual byte[]? ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_read is not null)
        {
            var stem = Stem(path);
            _read.Add(stem);
            if (_overrides is not null && _overrides.TryGetValue(stem, out var saved))
                return saved;
        }
        return BundleMode ? ReadFromBundle(path) : ReadFromFolders(path);
    }

    /// <summary>
    /// Starts remembering which scripts are read, for a development run that reloads scripts as they are saved.
    /// </summary>
    public void TrackReads() => _read ??= new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Whether the script at module path <paramref name="path"/> has been read since <see cref="TrackReads"/>.</summary>
    public bool HasRead(string path) => _read?.Contains(Stem(path)) == true;

    /// <summary>
    /// Makes later reads of the script at module path <paramref name="path"/> return <paramref name="bytes"/>
    /// (a saved source that is newer than the bundles); only while reads are tracked.
    /// </summary>
    public void Override(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        TrackReads();
        (_overrides ??= new Dictionary<string, byte[]>(StringComparer.Ordinal))[Stem(path)] = bytes;
    }

    private static string Stem(string path) =>
        path.EndsWith(LuaExtension, StringComparison.Ordinal) ? path[..^LuaExtension.Length] : path;

    /// <summary>The chunk name of a script, its relative path with ".lua", so errors name the file to open.</summary>
    public static string ChunkName(string path) =>
        "@" + (path.EndsWith(LuaExtension, StringComparison.Ordinal) ? path : path + LuaExtension);

    /// <summary>The bundle key of a module path: "lua_" + its folder (lowercased, "/" as "_"), or "lua".</summary>
    public static string BundleKey(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash > 0 ? "lua_" + path[..slash].ToLowerInvariant().Replace('/', '_') : "lua";
    }

    /// <summary>The asset name of a module path inside its bundle: the file name + ".lua" (if missing) + ".bytes".</summary>
    public static string AssetName(string path)
    {
        var slash = path.LastIndexOf('/');
        var name = slash > 0 ? path[(slash + 1)..] : path;
        return (name.EndsWith(LuaExtension, StringComparison.Ordinal) ? name : name + LuaExtension) + ".bytes";
    }

    private byte[]? ReadFromBundle(string path)
    {
        if (!_bundles.TryGetValue(BundleKey(path), out var bundle) || !bundle.IsLoaded)
            return null;
        var asset = bundle.Load<TextAsset>(AssetName(path));
        if (asset is null)
            return null;
        var bytes = asset.Bytes;
        EngineObject.DestroyImmediate(asset);
        return bytes;
    }

    private byte[]? ReadFromFolders(string path)
    {
        var stem = path.EndsWith(LuaExtension, StringComparison.Ordinal) ? path[..^LuaExtension.Length] : path;
        if (Path.IsPathRooted(path))
            return ReadIfExists(stem + LuaExtension);
        foreach (var pattern in _searchPatterns)
        {
            if (ReadIfExists(pattern.Replace("?", stem, StringComparison.Ordinal)) is { } bytes)
                return bytes;
        }
        return null;
    }

    private static byte[]? ReadIfExists(string file) => File.Exists(file) ? File.ReadAllBytes(file) : null;
}
