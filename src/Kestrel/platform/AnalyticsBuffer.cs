using System.Globalization;
using System.Text;

namespace Kestrel.Platform;

/// <summary>
/// The analytics events on disk: new lines are appended to "events.jsonl"; a flush seals that file into a
/// numbered batch and sends the batches oldest first. A batch file is deleted only after the collector
/// accepted it, so nothing is lost while the collector is down or the program stops.
/// </summary>
internal sealed class AnalyticsBuffer
{
    private const string ActiveFile = "events.jsonl";
    private const string BatchPrefix = "batch-";
    private readonly object _lock = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly string _folder;
    private long _sequence;

    public AnalyticsBuffer(string folder)
    {
        _folder = folder;
    }

    /// <summary>The folder holding the active file and the batches.</summary>
    public string Folder => _folder;

    /// <summary>Appends one JSON line; safe from any thread.</summary>
    public void Append(string jsonLine)
    {
        lock (_lock)
        {
            Directory.CreateDirectory(_folder);
            using var stream = new FileStream(Path.Combine(_folder, ActiveFile), FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(jsonLine + "\n");
            stream.Write(bytes);
            // Handed to the operating system at once, so a crash of the program loses nothing; no disk sync per
            // event, which would stall the main thread.
            stream.Flush();
        }
    }

    /// <summary>The batch files waiting to be sent, oldest first.</summary>
    public IReadOnlyList<string> PendingBatches()
    {
        if (!Directory.Exists(_folder))
        {
            return [];
        }
        return Directory.GetFiles(_folder, BatchPrefix + "*.jsonl").Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Seals the active file into a batch, then sends every batch in order; stops at the first that fails.</summary>
    public async Task<int> FlushAsync(string? url)
    {
        Seal();
        if (string.IsNullOrEmpty(url))
        {
            return 0;
        }
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            var sent = 0;
            foreach (var batch in PendingBatches())
            {
                var content = await File.ReadAllBytesAsync(batch).ConfigureAwait(false);
                if (!await CollectorUpload.PostAsync(url, content, "application/x-ndjson").ConfigureAwait(false))
                {
                    break;
                }
                File.Delete(batch);
                sent++;
            }
            return sent;
        }
        finally
        {
            _sending.Release();
        }
    }

    // The name sorts by time, then by a counter, so batches go out in the order they were sealed.
    private void Seal()
    {
        lock (_lock)
        {
            var active = Path.Combine(_folder, ActiveFile);
            if (!File.Exists(active) || new FileInfo(active).Length == 0)
            {
                return;
            }
            var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            var name = $"{BatchPrefix}{stamp}-{Interlocked.Increment(ref _sequence):D6}.jsonl";
            File.Move(active, Path.Combine(_folder, name));
        }
    }
}
