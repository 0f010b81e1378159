using System.Security.Cryptography;

namespace Kestrel;

/// <summary>
/// One HTTP download into a file. The body is streamed to a temporary file beside the target and moved into place
/// only when it is complete and matches the expected size and MD5, so a cut transfer never leaves a file that
/// passes as current. A transfer that receives nothing for <see cref="NoProgressTimeout"/> fails.
/// </summary>
public sealed class DownloadTransfer
{
    /// <summary>Suffix of the temporary file a transfer writes before it is verified.</summary>
    public const string TempSuffix = ".download";

    private static readonly HttpClient s_client = VellumEngine.CheckedRedirects.CreateClient(Timeout.InfiniteTimeSpan);

    /// <summary>A transfer with its source, target, what the target must match (null: not checked) and the stall limit.</summary>
    public DownloadTransfer(string url, string path, string? expectedMd5, long? expectedSize, TimeSpan noProgressTimeout)
    {
        Url = url;
        Path = path;
        ExpectedMd5 = expectedMd5;
        ExpectedSize = expectedSize;
        NoProgressTimeout = noProgressTimeout;
    }

    private string? _createdFolder;

    /// <summary>The source URL.</summary>
    public string Url { get; }

    /// <summary>The local file the transfer fills.</summary>
    public string Path { get; }

    /// <summary>The MD5 the file must have, or null.</summary>
    public string? ExpectedMd5 { get; }

    /// <summary>The size in bytes the file must have, or null.</summary>
    public long? ExpectedSize { get; }

    /// <summary>The longest wait for the next bytes before the transfer fails.</summary>
    public TimeSpan NoProgressTimeout { get; }

    /// <summary>Raised on the transfer's thread as bytes arrive: received, total (−1 when unknown), percent below 100.</summary>
    public event Action<long, long, int>? Progress;

    /// <summary>Raised once, when the file is in place: its size.</summary>
    public event Action<long>? Completed;

    /// <summary>Raised once, when the transfer failed: the reason. The target was not touched.</summary>
    public event Action<string>? Failed;

    /// <summary>Runs the transfer to its end; never throws. Cancelling stops it as a failure.</summary>
    public async Task RunAsync(CancellationToken cancellation)
    {
        var temp = Path + TempSuffix;
        string? failure = null;
        long size = 0;
        try
        {
            size = await TransferAsync(temp, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            failure = "cancelled";
        }
        catch (OperationCanceledException)
        {
            failure = $"no data for {NoProgressTimeout.TotalSeconds:0.#} s";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or TransferException)
        {
            failure = ex.Message;
        }

        if (failure is null)
        {
            Completed?.Invoke(size);
            return;
        }
        TryDelete(temp);
        RemoveCreatedFolders();
        Failed?.Invoke(failure);
    }

    // Folders are made only once a file is about to be written, and go again with a transfer that fails.
    private void CreateFolder()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder))
        {
            return;
        }
        var top = folder;
        for (var parent = System.IO.Path.GetDirectoryName(top); !string.IsNullOrEmpty(parent) && !Directory.Exists(parent); parent = System.IO.Path.GetDirectoryName(parent))
        {
            top = parent;
        }
        Directory.CreateDirectory(folder);
        _createdFolder = top;
    }

    private void RemoveCreatedFolders()
    {
        if (_createdFolder is null)
        {
            return;
        }
        for (var folder = System.IO.Path.GetDirectoryName(Path); folder is not null && folder.Length >= _createdFolder.Length; folder = System.IO.Path.GetDirectoryName(folder))
        {
            try
            {
                if (!Directory.Exists(folder) || Directory.EnumerateFileSystemEntries(folder).Any())
                {
                    return;
                }
                Directory.Delete(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    private async Task<long> TransferAsync(string temp, CancellationToken cancellation)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        stall.CancelAfter(NoProgressTimeout);
        var uri = Uri.TryCreate(Url, UriKind.Absolute, out var parsed) ? parsed : throw new TransferException($"not a URL: {Url}");
        using var response = await VellumEngine.CheckedRedirects.GetAsync(s_client, uri, null, stall.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new TransferException($"HTTP status {(int)response.StatusCode}");
        }
        var total = response.Content.Headers.ContentLength ?? -1;
        if (total >= 0 && ExpectedSize is { } expected && total != expected)
        {
            throw new TransferException($"the server announces {total} bytes, the manifest {expected}");
        }
        // The most bytes this file may have: a server that sends more is cut at once, not written to disk.
        var limit = total >= 0 ? total : ExpectedSize ?? long.MaxValue;
        CreateFolder();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long received = 0;
        await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
        await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
        {
            var buffer = new byte[81920];
            while (true)
            {
                stall.CancelAfter(NoProgressTimeout);
                var read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                if (read > limit - received)
                {
                    throw new TransferException($"more than the {limit} bytes allowed");
                }
                await file.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false);
                hash.AppendData(buffer, 0, read);
                received += read;
                // 100 is kept for the report made once the file is verified and in place.
                Progress?.Invoke(received, total, total > 0 ? (int)Math.Min(99, received * 100 / total) : 0);
            }
            await file.FlushAsync(stall.Token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }
        Verify(total, received, Convert.ToHexStringLower(hash.GetHashAndReset()));
        File.Move(temp, Path, overwrite: true);
        return received;
    }

    private void Verify(long announced, long received, string md5)
    {
        if (announced >= 0 && received != announced)
        {
            throw new TransferException($"cut short: {received} of {announced} bytes");
        }
        if (ExpectedSize is { } size && received != size)
        {
            throw new TransferException($"size {received} differs from the manifest's {size}");
        }
        if (ExpectedMd5 is { } expected && !string.Equals(expected, md5, StringComparison.OrdinalIgnoreCase))
        {
            throw new TransferException($"MD5 {md5} differs from the manifest's {expected}");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is overwritten by the next transfer of the same file.
        }
    }

    private sealed class TransferException(string message) : Exception(message);
}
