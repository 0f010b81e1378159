using System.Net.Http.Headers;

namespace Kestrel.Platform;

/// <summary>Sends a batch of report bytes to a collector by HTTP POST; only HTTPS, or HTTP on loopback.</summary>
internal static class CollectorUpload
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Posts the content; true when the collector answered with a success status.</summary>
    public static async Task<bool> PostAsync(string url, byte[] content, string mediaType, CancellationToken cancel = default)
    {
        if (!DeploymentSettings.IsAllowedUrl(url))
        {
            throw new ArgumentException($"Platform: collector \"{url}\" must be HTTPS, or HTTP on loopback", nameof(url));
        }
        using var body = new ByteArrayContent(content);
        body.Headers.ContentType = new MediaTypeHeaderValue(mediaType) { CharSet = "utf-8" };
        try
        {
            using var response = await s_client.PostAsync(url, body, cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Util.LogWarning($"Platform: collector {new Uri(url).GetLeftPart(UriPartial.Authority)} unreachable ({e.Message})");
            return false;
        }
    }
}
