namespace VellumEngine;

/// <summary>
/// The engine's bundle cache, keyed by content hash: a fetch whose hash the cache holds opens the kept bytes
/// without reading the file or URL again; a new hash is fetched and kept. Least recently used entries are
/// dropped beyond the capacity. Only the main thread calls it.
/// </summary>
public sealed class BundleCache
{
    private static readonly HttpClient s_http = CheckedRedirects.CreateClient(TimeSpan.FromSeconds(60));

    private readonly Dictionary<string, LinkedListNode<(string Hash, byte[] Bytes)>> _byHash = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Hash, byte[] Bytes)> _recent = new();
    private readonly object _lock = new();
    private long _size;
    private int _reads;

    /// <summary>Creates a cache that keeps up to <paramref name="capacityBytes"/> bytes.</summary>
    public BundleCache(long capacityBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacityBytes);
        CapacityBytes = capacityBytes;
    }

    /// <summary>Bytes the cache of each engine keeps.</summary>
    public const long EngineCapacityBytes = 256L * 1024 * 1024;

    /// <summary>The cache the current engine uses: <see cref="EngineCapacityBytes"/>.</summary>
    public static BundleCache Shared => EngineInstance.Current.BundleCache;

    /// <summary>Most bytes kept.</summary>
    public long CapacityBytes { get; }

    /// <summary>Bytes kept now.</summary>
    public long SizeBytes
    {
        get
        {
            lock (_lock)
                return _size;
        }
    }

    /// <summary>How many times a fetch had to read its file or URL.</summary>
    public int SourceReads => Volatile.Read(ref _reads);

    /// <summary>Whether bytes with this content hash are kept.</summary>
    public bool Contains(string hash)
    {
        lock (_lock)
            return _byHash.ContainsKey(hash);
    }

    /// <summary>
    /// Fetches and opens a bundle from a file path, a "file://" URL or an http(s) URL; with a content hash the
    /// cache serves an unchanged bundle without reading it again. An empty hash bypasses the cache.
    /// </summary>
    public BundleOpenRequest Fetch(string url, string hash)
    {
        ArgumentNullException.ThrowIfNull(url);
        hash ??= "";
        var request = new BundleOpenRequest(url);
        var cached = hash.Length > 0 ? Take(hash) : null;
        if (cached is not null)
        {
            request.FromCache = true;
            Bundle.RunOpen(request, () => cached);
            return request;
        }
        Bundle.RunOpen(request, () => Read(url), bytes =>
        {
            if (hash.Length > 0)
                Keep(hash, bytes);
        });
        return request;
    }

    /// <summary>Drops every kept bundle.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _byHash.Clear();
            _recent.Clear();
            _size = 0;
        }
    }

    private byte[] Read(string url)
    {
        Interlocked.Increment(ref _reads);
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            // Bundles hold scripts: never take them over plain HTTP from another machine.
            var uri = new Uri(url);
            if (!WebRequest.IsSecureOrLocal(uri))
                throw new BundleException(url, "bundles are fetched over HTTPS, or HTTP on loopback only");
            return Download(uri).GetAwaiter().GetResult();
        }
        // A plain prefix cut, not a URI parse: a data folder named with '#', '?' or '%' must still be found.
        var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? url["file://".Length..] : url;
        return File.ReadAllBytes(path);
    }

    // Every redirect hop is held to the same rule as the first.
    private static async Task<byte[]> Download(Uri uri)
    {
        using var response = await CheckedRedirects.GetAsync(s_http, uri, null, CancellationToken.None).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    private byte[]? Take(string hash)
    {
        lock (_lock)
        {
            if (!_byHash.TryGetValue(hash, out var node))
                return null;
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Bytes;
        }
    }

    private void Keep(string hash, byte[] bytes)
    {
        lock (_lock)
        {
            if (bytes.LongLength > CapacityBytes || _byHash.ContainsKey(hash))
                return;
            _byHash[hash] = _recent.AddFirst((hash, bytes));
            _size += bytes.LongLength;
            while (_size > CapacityBytes && _recent.Last is { } oldest)
            {
                _recent.RemoveLast();
                _byHash.Remove(oldest.Value.Hash);
                _size -= oldest.Value.Bytes.LongLength;
            }
        }
    }
}
