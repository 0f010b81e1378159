namespace Kestrel.DevServers;

/// <summary>The request line of a development HTTP server's request: method, path and query (without "?").</summary>
public sealed record DevHttpRequest(string Method, string Path, string Query)
{
    /// <summary>The decoded values of the query, by key.</summary>
    public IReadOnlyDictionary<string, string> QueryValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in Query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            values[key] = eq < 0 ? string.Empty : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return values;
    }
}
