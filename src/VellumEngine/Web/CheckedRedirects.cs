using System.Net;

namespace VellumEngine;

/// <summary>
/// GET requests that follow redirects themselves, so that every hop, not only the first, must pass
/// <see cref="WebRequest.IsSecureOrLocal"/>: an automatic redirect would let a server hand scripts or manifests over
/// plain HTTP from another machine.
/// </summary>
public static class CheckedRedirects
{
    /// <summary>The most redirects one request follows.</summary>
    public const int MaxHops = 5;

    /// <summary>A client whose handler never follows a redirect on its own; requests go through <see cref="GetAsync"/>.</summary>
    public static HttpClient CreateClient(TimeSpan timeout) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) }) { Timeout = timeout };

    /// <summary>
    /// Sends a GET of the URL and of every redirect target, each checked first; returns the first answer that is
    /// not a redirect, its headers read. Throws <see cref="HttpRequestException"/> for a refused hop, a redirect
    /// without a target, or more than <see cref="MaxHops"/> redirects.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(HttpClient client, Uri uri, Action<HttpRequestMessage>? prepare, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(uri);
        var current = uri;
        for (var hop = 0; ; hop++)
        {
            if (!WebRequest.IsSecureOrLocal(current))
            {
                throw new HttpRequestException(hop == 0
                    ? $"{current} refused: only HTTPS, or HTTP on loopback"
                    : $"redirect from {uri} to {current} refused: only HTTPS, or HTTP on loopback");
            }
            HttpResponseMessage response;
            using (var message = new HttpRequestMessage(HttpMethod.Get, current))
            {
                prepare?.Invoke(message);
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            }
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null)
            {
                throw new HttpRequestException($"redirect from {current} names no target");
            }
            if (hop >= MaxHops)
            {
                throw new HttpRequestException($"{uri} redirects more than {MaxHops} times");
            }
            current = location.IsAbsoluteUri ? location : new Uri(current, location);
        }
    }

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
