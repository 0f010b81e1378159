namespace Kestrel.DevServers;

/// <summary>
/// The development information server: answers GET "/info/" (whatever the query) with the current
/// <see cref="InfoAnswer"/> as JSON, and the agreement and privacy pages under "/pages/" (<see cref="DevPages"/>).
/// The answer can be replaced while it runs, e.g. to announce newer resources.
/// </summary>
public sealed class InfoServer : IAsyncDisposable
{
    private readonly LoopbackHttpServer _http;
    private volatile InfoAnswer _answer;

    /// <summary>Starts the server on loopback at the port (0: any free port).</summary>
    public InfoServer(int port, InfoAnswer answer)
    {
        _answer = answer;
        _http = new LoopbackHttpServer(port, Handle);
    }

    /// <summary>The base URL clients use, ending in "/info/".</summary>
    public string Url => _http.BaseUrl + "info/";

    /// <summary>The base URL of the agreement and privacy pages, ending in "/pages/".</summary>
    public string PagesUrl => _http.BaseUrl + DevPages.Prefix[1..];

    /// <summary>The port the server listens on.</summary>
    public int Port => _http.Port;

    /// <summary>The answer sent from now on.</summary>
    public InfoAnswer Answer
    {
        get => _answer;
        set => _answer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised for each request, with its query values.</summary>
    public event Action<IReadOnlyDictionary<string, string>>? Asked;

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => _http.DisposeAsync();

    private DevHttpResponse Handle(DevHttpRequest request)
    {
        if (DevPages.Find(request.Path) is { } page)
        {
            return page;
        }
        if (request.Path is not ("/info/" or "/info"))
        {
            return DevHttpResponse.NotFound(request.Path);
        }
        Asked?.Invoke(request.QueryValues());
        return DevHttpResponse.Json(_answer.ToJson());
    }
}
