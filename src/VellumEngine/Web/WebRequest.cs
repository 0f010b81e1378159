using System.Net.Http.Headers;
using System.Text;

namespace VellumEngine;

/// <summary>
/// An HTTP GET that completes on the main thread. Yield it from a routine; when it is done, read
/// <see cref="IsNetworkError"/>, <see cref="StatusCode"/> and the body. Disposing it before the end cancels it.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private static readonly HttpClient s_client = CheckedRedirects.CreateClient(Timeout.InfiniteTimeSpan);
    private readonly CancellationTokenSource _cancel = new();
    private byte[] _bytes = [];
    private long _received;
    private long _total = -1;

    private readonly long _maxBytes;
    private volatile bool _tooLarge;

    // The engine that made the request gets its completion, whatever thread the answer arrives on.
    private readonly EngineInstance _engine = EngineInstance.Current;

    private WebRequest(string url, long maxBytes)
    {
        Url = url;
        _maxBytes = maxBytes;
    }

    /// <summary>
    /// Whether a URL may carry code or configuration: HTTPS, or plain HTTP to this machine only. One rule for the
    /// bundle cache, the deployment settings and the server answers.
    /// </summary>
    public static bool IsSecureOrLocal(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>The longest a request may take before it ends as a network error.</summary>
    public static TimeSpan DefaultTimeout
    {
        get => EngineInstance.Current.Application.WebTimeout;
        set => EngineInstance.Current.Application.WebTimeout = value;
    }

    /// <summary>The requested URL.</summary>
    public string Url { get; }

    /// <summary>The HTTP status code of the answer; 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Whether the request failed before an answer arrived (refused, unreachable, timed out).</summary>
    public bool IsNetworkError => Error is not null;

    /// <summary>What went wrong at the network level, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body; empty until done or after a network error.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The answer's body read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(_bytes);

    /// <summary>How much of the body has arrived, from 0 to 1 (1 once done).</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            var total = Interlocked.Read(ref _total);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Whether the request ended as a network error because the body was larger than its limit.</summary>
    public bool IsTooLarge => _tooLarge;

    /// <summary>Starts a GET of the URL.</summary>
    public static WebRequest Get(string url) => Get(url, long.MaxValue);

    /// <summary>Starts a GET of the URL whose body may be at most <paramref name="maxBytes"/> long; a longer one is cut and ends as a network error.</summary>
    public static WebRequest Get(string url, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var request = new WebRequest(url, maxBytes);
        request.Begin();
        return request;
    }

    /// <summary>Cancels the request if it is still running.</summary>
    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested)
        {
            _cancel.Cancel();
        }
    }

    private void Begin()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(0, [], $"not an http or https URL: {Url}");
            return;
        }
        _cancel.CancelAfter(_engine.Application.WebTimeout);
        _ = RunAsync(uri);
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var response = await CheckedRedirects.GetAsync(s_client, uri,
                message => message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true }, _cancel.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _total, response.Content.Headers.ContentLength ?? -1);
            if (response.Content.Headers.ContentLength > _maxBytes)
            {
                TooLarge();
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (read > _maxBytes - buffer.Length)
                {
                    TooLarge();
                    return;
                }
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref _received, read);
            }
            Finish((int)response.StatusCode, buffer.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            Finish(0, [], $"request to {Url} was cancelled or timed out");
        }
        catch (HttpRequestException ex)
        {
            Finish(0, [], ex.Message);
        }
        catch (IOException ex)
        {
            Finish(0, [], ex.Message);
        }
    }

    private void TooLarge()
    {
        _tooLarge = true;
        Finish(0, [], $"the answer of {Url} is larger than {_maxBytes} bytes");
    }

    // Routines read the result on the main thread, so the completion is handed over there.
    private void Finish(int status, byte[] bytes, string? error)
    {
        _engine.Post(() =>
        {
            StatusCode = status;
            _bytes = bytes;
            Error = error;
            Complete();
        });
    }

}
