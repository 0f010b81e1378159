using System.Collections;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Loads reference-counted bundles and their assets for the host and the scripts. Requests are queued per
/// bundle and served by one load task per bundle, after the bundle and its dependencies are open.
/// </summary>
/// <remarks>
/// Counting: a bundle holds one reference per request served on it. A bundle that is loaded with dependencies
/// records its (transitive) dependency list, and holds one reference on each bundle of that list, whether the
/// dependency was opened for it or was already loaded; releasing the bundle gives those references back once. A
/// dependency shared by several loaded bundles therefore stays loaded while any of them still lists it.
/// Counting alone cannot keep every dependency alive: a bundle used twice and released once keeps a reference but
/// gives its dependencies theirs back and drops its list. So a bundle whose count is used up is unloaded only when no
/// loaded bundle depends on it by the manifest; the last of those to go takes the kept dependencies with it.
/// </remarks>
public partial class ResourceManager : Manager
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private string m_BaseDownloadingURL = "";
    private string[] m_AllManifest = [];
    private BundleManifest? m_BundleManifest;
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    // Opens under way: a bundle that several loads want at the same time is fetched once and waited for by all.
    private readonly Dictionary<string, BundleOpenRequest> _fetching = new(StringComparer.Ordinal);

    /// <summary>The bundle manifest, once <see cref="Initialize(string, Action?)"/> has loaded it.</summary>
    public BundleManifest? Manifest => m_BundleManifest;

    /// <summary>
    /// Loads the bundle manifest from the bundle named <paramref name="manifestName"/> (the packaged-data folder's
    /// name), then calls <paramref name="initOK"/>. If the manifest cannot be loaded, <paramref name="initOK"/> is
    /// never called; the failure is logged with the bundle's name.
    /// </summary>
    public void Initialize(string manifestName, Action? initOK) => Initialize(manifestName, initOK, null);

    /// <summary>
    /// Loads the bundle manifest as <see cref="Initialize(string, Action?)"/> does, and calls
    /// <paramref name="failed"/> instead of <paramref name="initOK"/> when it cannot be loaded.
    /// </summary>
    public void Initialize(string manifestName, Action? initOK, Action? failed)
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        void Fail(string reason)
        {
            Util.LogError($"ResourceManager: the bundle manifest {manifestName} cannot be loaded: {reason}");
            failed?.Invoke();
        }
        var request = new LoadAssetRequest
        {
            assetType = typeof(BundleManifest),
            assetNames = [BundleManifest.AssetName],
            failFunc = () => Fail("the bundle cannot be opened"),
        };
        request.sharpFunc = objects =>
        {
            if (objects.Length == 0 || objects[0] is not BundleManifest manifest)
            {
                Fail($"it holds no asset \"{BundleManifest.AssetName}\"");
                return;
            }
            m_BundleManifest = manifest;
            m_AllManifest = manifest.GetAllBundles();
            initOK?.Invoke();
        };
        Queue(manifestName, request);
    }

    /// <summary>Loads the bundle manifest, then calls the script's <paramref name="initOK"/> once and releases it.</summary>
    public void Initialize(string manifestName, LuaFunction? initOK) =>
        Initialize(manifestName, initOK == null ? null : () =>
        {
            try
            {
                initOK.Call();
            }
            finally
            {
                initOK.Dispose();
            }
        }, initOK == null ? null : initOK.Dispose);

    /// <summary>
    /// Queues a request for the named assets of bundle <paramref name="abName"/>, each loaded as
    /// <typeparamref name="T"/>. The callback receives the assets in the order of the names, null for a name the
    /// bundle lacks. A name that cannot be resolved is refused and nothing is queued.
    /// </summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<Asset?[]>? action, LuaFunction? func = null)
        where T : Asset =>
        LoadAsset(typeof(T), abName, assetNames, action, func);

    /// <summary>The full bundle name of a short or full name, or null (with a warning) when the manifest lacks it.</summary>
    public string? GetRealAssetPath(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (abName == AppConst.AssetDir)
        {
            return abName;
        }
        var name = BundleNames.ToFullName(abName);
        if (name.Contains('/'))
        {
            return name;
        }
        foreach (var entry in m_AllManifest)
        {
            if (entry.AsSpan(entry.LastIndexOf('/') + 1).SequenceEqual(name))
            {
                return entry;
            }
        }
        Util.LogWarning("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>The record of a loaded bundle by full name; null when it, or any dependency it lists, is not loaded.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
        {
            return null;
        }
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                if (!m_LoadedAssetBundles.ContainsKey(dependency))
                {
                    return null;
                }
            }
        }
        return info;
    }

    /// <summary>
    /// Releases one reference to the bundle and one to each dependency it lists (the list is dropped). A bundle
    /// whose count reaches 0 with no request pending is unloaded; with <paramref name="isThorough"/> the objects made
    /// from it are destroyed too.
    /// </summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName);
        if (name == null)
        {
            return;
        }
        Release(name, isThorough);
        if (m_Dependencies.Remove(name, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                Release(dependency, isThorough);
            }
        }
    }

    /// <summary>
    /// Unloads every loaded bundle, destroying the objects made from them. Dependency lists and pending requests
    /// stay; later loads open the bundles again.
    /// </summary>
    public void UnloadAllAssetBundle()
    {
        foreach (var info in m_LoadedAssetBundles.Values)
        {
            info.m_AssetBundle.Unload(true);
        }
        m_LoadedAssetBundles.Clear();
    }

    /// <summary>Whether a dependency list is recorded for the bundle.</summary>
    internal bool HasDependencyList(string abName) => m_Dependencies.ContainsKey(abName);

    /// <summary>Whether a load task (and its request list) exists for the bundle.</summary>
    internal bool HasLoadTask(string abName) => m_LoadRequests.ContainsKey(abName);

    /// <summary>Whether an open of the bundle is under way.</summary>
    internal bool IsFetching(string abName) => _fetching.ContainsKey(abName);

    /// <summary>The record of the bundle, whether or not its dependencies are loaded.</summary>
    internal AssetBundleInfo? GetRecord(string abName) => m_LoadedAssetBundles.GetValueOrDefault(abName);

    private void LoadAsset(Type type, string abName, string[] assetNames, Action<Asset?[]>? action, LuaFunction? func) =>
        Queue(abName, new LoadAssetRequest { assetType = type, assetNames = assetNames ?? [], sharpFunc = action, luaFunc = func });

    private void Queue(string abName, LoadAssetRequest request)
    {
        ArgumentNullException.ThrowIfNull(abName);
        var name = GetRealAssetPath(abName)
            ?? throw new ArgumentException($"ResourceManager: bundle \"{abName}\" is not in the bundle manifest", nameof(abName));
        if (!SafePath.IsSafe(name))
        {
            throw new ArgumentException($"ResourceManager: bundle name \"{abName}\" is not a plain relative path", nameof(abName));
        }
        if (m_LoadRequests.TryGetValue(name, out var queued))
        {
            queued.Add(request);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"ResourceManager is not active: it cannot load {name}");
        }
        m_LoadRequests.Add(name, [request]);
        StartRoutine(OnLoadAsset(name, request.assetType));
    }

    /// <summary>The load task of one bundle: open it if needed, then serve its queue in order.</summary>
    private IEnumerator OnLoadAsset(string abName, Type type)
    {
        if (GetLoadedAssetBundle(abName) == null)
        {
            yield return OnLoadAssetBundle(abName, type);
            if (GetLoadedAssetBundle(abName) == null)
            {
                Util.LogError("OnLoadAsset--->>>" + abName);
                if (m_LoadRequests.Remove(abName, out var dropped))
                {
                    // Dropped without a callback; the scripts' functions are still given back to Lua, and a host
                    // caller that asked to hear of a failure hears of it.
                    foreach (var request in dropped)
                    {
                        request.luaFunc?.Dispose();
                        ReportFailure(abName, request);
                    }
                }
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(abName, out var requests))
        {
            yield break;
        }
        // Requests appended while earlier ones load are served by this same pass.
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var results = new Asset?[request.assetNames.Length];
            for (var j = 0; j < results.Length; j++)
            {
                var bundle = m_LoadedAssetBundles.GetValueOrDefault(abName)?.m_AssetBundle;
                // A missing name (a nil from a script), or a bundle unloaded by UnloadAllAssetBundle meanwhile, leaves a null.
                if (request.assetNames[j] == null || bundle == null || !bundle.IsLoaded)
                {
                    continue;
                }
                var load = bundle.LoadAsync(request.assetNames[j], request.assetType);
                yield return load;
                if (load.Error != null)
                {
                    Util.LogError($"ResourceManager: {request.assetNames[j]} of {abName} cannot be loaded: {load.Error.Message}");
                }
                results[j] = load.Asset;
            }
            Deliver(abName, request, results);
            if (m_LoadedAssetBundles.TryGetValue(abName, out var info))
            {
                info.m_ReferencedCount++;
            }
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>
    /// Opens a bundle after its dependencies. The manifest bundle is a plain download; every other bundle goes
    /// through the engine's cache under its content hash.
    /// </summary>
    private IEnumerator OnLoadAssetBundle(string abName, Type type)
    {
        if (type == typeof(BundleManifest))
        {
            yield return Fetch(abName, "");
            yield break;
        }
        var dependencies = m_BundleManifest?.GetDependencies(abName) ?? [];
        if (dependencies.Length > 0)
        {
            m_Dependencies.TryGetValue(abName, out var previous);
            m_Dependencies[abName] = dependencies;
            foreach (var dependency in dependencies)
            {
                // A dependency that is still loaded from an earlier record of this list holds this bundle's reference already.
                var held = previous != null && Array.IndexOf(previous, dependency) >= 0
                    && m_LoadedAssetBundles.ContainsKey(dependency);
                if (!m_LoadedAssetBundles.ContainsKey(dependency))
                {
                    yield return Fetch(dependency, HashOf(dependency));
                }
                if (!held && m_LoadedAssetBundles.TryGetValue(dependency, out var info))
                {
                    info.m_ReferencedCount++;
                }
            }
        }
        if (!m_LoadedAssetBundles.ContainsKey(abName))
        {
            yield return Fetch(abName, HashOf(abName));
        }
    }

    /// <summary>Opens a bundle, or waits for the open of it that is already under way.</summary>
    private IEnumerator Fetch(string abName, string hash)
    {
        if (!_fetching.TryGetValue(abName, out var fetch))
        {
            fetch = BundleCache.Shared.Fetch(m_BaseDownloadingURL + abName, hash);
            _fetching.Add(abName, fetch);
            fetch.Completed += _ => OnFetched(abName, fetch);
        }
        yield return fetch;
    }

    // Runs when the open completes, before any waiting task resumes, so every waiter finds the record.
    private void OnFetched(string abName, BundleOpenRequest fetch)
    {
        _fetching.Remove(abName);
        if (fetch.Bundle == null)
        {
            return;
        }
        // A manager destroyed meanwhile (a reload) would hold the bundle open for nobody.
        if (!IsAlive || !m_LoadedAssetBundles.TryAdd(abName, new AssetBundleInfo(fetch.Bundle)))
        {
            fetch.Bundle.Unload(false);
        }
    }

    private string HashOf(string abName) => m_BundleManifest?.GetHash(abName) ?? "";

    private void Release(string abName, bool isThorough)
    {
        // The record itself, not the loaded check: a bundle whose dependency went away must still be releasable.
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
        {
            return;
        }
        info.m_ReferencedCount--;
        UnloadUnused(abName, isThorough);
    }

    /// <summary>
    /// Unloads the bundle when its count is used up, no request on it is pending and no loaded bundle depends on it;
    /// then the dependencies that were kept only for it. A work list, not recursion: chains can be long.
    /// </summary>
    private void UnloadUnused(string abName, bool isThorough)
    {
        var candidates = new Stack<string>();
        candidates.Push(abName);
        while (candidates.TryPop(out var name))
        {
            if (!m_LoadedAssetBundles.TryGetValue(name, out var info) || info.m_ReferencedCount > 0
                || m_LoadRequests.ContainsKey(name) || IsNeededByALoadedBundle(name))
            {
                continue;
            }
            info.m_AssetBundle.Unload(isThorough);
            m_LoadedAssetBundles.Remove(name);
            Util.Log(name + " has been unloaded successfully");
            foreach (var dependency in DependenciesOf(name))
            {
                candidates.Push(dependency);
            }
        }
    }

    private bool IsNeededByALoadedBundle(string abName)
    {
        foreach (var parent in m_LoadedAssetBundles.Keys)
        {
            if (parent != abName && Array.IndexOf(DependenciesOf(parent), abName) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    private string[] DependenciesOf(string abName) =>
        abName == AppConst.AssetDir ? [] : m_BundleManifest?.GetDependencies(abName) ?? [];

    private static void ReportFailure(string abName, LoadAssetRequest request)
    {
        try
        {
            request.failFunc?.Invoke();
        }
        catch (Exception e)
        {
            VellumEngine.Log.Exception(e, $"ResourceManager: the failure callback of a load from {abName} failed");
        }
    }

    // One failing callback must not leave the bundle's queue stuck behind it, so failures are logged here.
    private static void Deliver(string abName, LoadAssetRequest request, Asset?[] results)
    {
        var action = request.sharpFunc;
        request.sharpFunc = null;
        if (action != null)
        {
            try
            {
                action(results);
            }
            catch (Exception e)
            {
                VellumEngine.Log.Exception(e, $"ResourceManager: the callback of a load from {abName} failed");
            }
        }
        var func = request.luaFunc;
        request.luaFunc = null;
        if (func != null)
        {
            CallOnce(func, results, $"ResourceManager: the Lua callback of a load from {abName} failed");
        }
    }

    /// <summary>Calls a Lua function with one argument, logs a failure, and releases the handle either way.</summary>
    private static void CallOnce<T>(LuaFunction func, T argument, string failure)
    {
        try
        {
            func.Call(argument);
        }
        catch (Exception e)
        {
            VellumEngine.Log.Exception(e, failure);
        }
        finally
        {
            func.Dispose();
        }
    }
}
