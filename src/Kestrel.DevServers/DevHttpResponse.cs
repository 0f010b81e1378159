namespace Kestrel.DevServers;

/// <summary>An answer of a development HTTP server, with knobs to pace or cut the body for tests.</summary>
public sealed class DevHttpResponse
{
    /// <summary>An answer with a status, a content type and a body.</summary>
    public DevHttpResponse(int status, string contentType, byte[] body)
    {
        Status = status;
        ContentType = contentType;
        Body = body;
    }

    /// <summary>The HTTP status code.</summary>
    public int Status { get; }

    /// <summary>The content type header.</summary>
    public string ContentType { get; }

    /// <summary>The body bytes.</summary>
    public byte[] Body { get; }

    /// <summary>The announced Content-Length; when larger than the body the connection closes early (a cut transfer).</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Bytes written per piece; 0 writes the body at once.</summary>
    public int ChunkSize { get; init; }

    /// <summary>Pause before each piece of the body.</summary>
    public TimeSpan ChunkDelay { get; init; }

    /// <summary>A plain-text answer.</summary>
    public static DevHttpResponse Text(int status, string text) =>
        new(status, "text/plain; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A JSON answer with status 200.</summary>
    public static DevHttpResponse Json(string json) =>
        new(200, "application/json; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>404 with a short text.</summary>
    public static DevHttpResponse NotFound(string path) => Text(404, "not found: " + path);
}
