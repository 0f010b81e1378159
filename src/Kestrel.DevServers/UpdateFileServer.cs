using VellumEngine;

namespace Kestrel.DevServers;

/// <summary>
/// The development update file server: serves the files of one folder (its "files.txt" and the files it lists)
/// below "/update/", ignoring the cache-busting query. Paths that would leave the folder are refused.
/// </summary>
public sealed class UpdateFileServer : IAsyncDisposable
{
    private const string Prefix = "/update/";
    private readonly LoopbackHttpServer _http;

    /// <summary>Starts serving the folder on loopback at the port (0: any free port).</summary>
    public UpdateFileServer(int port, string folder)
    {
        Folder = Path.GetFullPath(folder);
        _http = new LoopbackHttpServer(port, Handle);
        _http.RequestReceived += request => Requested?.Invoke(request.Path);
    }

    /// <summary>The folder served.</summary>
    public string Folder { get; }

    /// <summary>The update URL clients use, ending in "/".</summary>
    public string Url => _http.BaseUrl + "update/";

    /// <summary>Bytes written per piece of a file; 0 sends each file at once.</summary>
    public int ChunkSize { get; set; }

    /// <summary>Pause before each piece of a file, to watch progress or to cut transfers in tests.</summary>
    public TimeSpan ChunkDelay { get; set; }

    /// <summary>Raised with the path of each request.</summary>
    public event Action<string>? Requested;

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => _http.DisposeAsync();

    private DevHttpResponse Handle(DevHttpRequest request)
    {
        if (!request.Path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return DevHttpResponse.NotFound(request.Path);
        }
        var name = request.Path[Prefix.Length..];
        if (!SafePath.IsSafe(name))
        {
            return DevHttpResponse.NotFound(request.Path);
        }
        var file = SafePath.Resolve(Folder, name, "update file");
        if (!File.Exists(file))
        {
            return DevHttpResponse.NotFound(request.Path);
        }
        return new DevHttpResponse(200, "application/octet-stream", File.ReadAllBytes(file))
        {
            ChunkSize = ChunkSize,
            ChunkDelay = ChunkDelay,
        };
    }
}
