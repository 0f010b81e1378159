using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Kestrel.Platform;

/// <summary>
/// The analytics events on disk: new lines are appended to "events.jsonl" by a background writer, so recording an
/// event never touches the disk on the caller's thread; a flush, or a full active file, seals that file into a
/// numbered batch, and a flush sends the batches oldest first. A batch file is deleted once the collector accepted
/// it, or when more batches are stored than the cap allows: then the oldest go, and the log says how many.
/// </summary>
internal sealed class AnalyticsBuffer
{
    /// <summary>Bytes the active file holds at most before it is sealed into a batch of its own.</summary>
    public const long DefaultMaxBatchBytes = 256 * 1024;

    /// <summary>Lines waiting for the writer at most; more are dropped and counted, so a stalled disk cannot grow memory.</summary>
    public const int MaxWaitingLines = 10_000;

    private const string ActiveFile = "events.jsonl";
    private const string BatchPrefix = "batch-";
    private static readonly TimeSpan s_exitDrainLimit = TimeSpan.FromSeconds(2);

    private readonly Channel<Item> _items = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly object _startLock = new();
    private readonly string _folder;
    private readonly int _maxBatches;
    private readonly long _maxBatchBytes;
    private Task? _writer;
    private int _waiting;
    private int _droppedLines;
    private long _sequence;

    public AnalyticsBuffer(string folder, int maxBatches, long maxBatchBytes = DefaultMaxBatchBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatches, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatchBytes, 1);
        _folder = folder;
        _maxBatches = maxBatches;
        _maxBatchBytes = maxBatchBytes;
    }

    /// <summary>The folder holding the active file and the batches.</summary>
    public string Folder => _folder;

    /// <summary>Hands one JSON line to the writer; safe from any thread, and never waits for the disk.</summary>
    public void Append(string jsonLine)
    {
        if (Interlocked.Increment(ref _waiting) > MaxWaitingLines)
        {
            Interlocked.Decrement(ref _waiting);
            Interlocked.Increment(ref _droppedLines);
            return;
        }
        EnsureWriter();
        _items.Writer.TryWrite(new Item(jsonLine, null, Seal: false));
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

    /// <summary>
    /// Waits until every line handed over before the call is on disk, seals the active file into a batch, then sends
    /// every batch in order; stops at the first that fails.
    /// </summary>
    public async Task<int> FlushAsync(string? url)
    {
        await SealAsync().ConfigureAwait(false);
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
                byte[] content;
                try
                {
                    content = await File.ReadAllBytesAsync(batch).ConfigureAwait(false);
                }
                catch (FileNotFoundException)
                {
                    // Dropped by the cap meanwhile.
                    continue;
                }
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

    /// <summary>Completes once every line handed over before the call is on disk (or its write failed).</summary>
    public Task WhenWrittenAsync() => Barrier(seal: false);

    private Task SealAsync() => Barrier(seal: true);

    private Task Barrier(bool seal)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EnsureWriter();
        if (!_items.Writer.TryWrite(new Item(null, done, seal)))
        {
            // The program is ending and the writer has taken its last line.
            done.TrySetResult();
        }
        return done.Task;
    }

    private void EnsureWriter()
    {
        if (Volatile.Read(ref _writer) != null)
        {
            return;
        }
        lock (_startLock)
        {
            if (_writer != null)
            {
                return;
            }
            _writer = Task.Run(WriteLoopAsync);
            // What was recorded just before the program ends still reaches the disk.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                _items.Writer.TryComplete();
                _writer.Wait(s_exitDrainLimit);
            };
        }
    }

    // The one thread that touches the active file: lines, size seals and flush seals stay in the order they came.
    private async Task WriteLoopAsync()
    {
        var reader = _items.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            try
            {
                WriteAvailable(reader);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError($"Analytics: events cannot be written to {_folder}: {e.Message}");
            }
            ReportDroppedLines();
        }
    }

    private void WriteAvailable(ChannelReader<Item> reader)
    {
        FileStream? active = null;
        try
        {
            while (reader.TryRead(out var item))
            {
                if (item.Line is null)
                {
                    active?.Dispose();
                    active = null;
                    try
                    {
                        if (item.Seal)
                        {
                            SealActive();
                        }
                    }
                    finally
                    {
                        // A flush waits for this; a failed seal leaves the lines in the active file for the next one.
                        item.Done!.TrySetResult();
                    }
                    continue;
                }
                Interlocked.Decrement(ref _waiting);
                active ??= OpenActive();
                active.Write(Encoding.UTF8.GetBytes(item.Line + "\n"));
                if (active.Length >= _maxBatchBytes)
                {
                    active.Dispose();
                    active = null;
                    SealActive();
                }
            }
        }
        finally
        {
            // Handed to the operating system once per burst, so a crash of the program loses little; no disk sync.
            active?.Dispose();
        }
    }

    private FileStream OpenActive()
    {
        Directory.CreateDirectory(_folder);
        return new FileStream(Path.Combine(_folder, ActiveFile), FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    // The name sorts by time, then by a counter, so batches go out in the order they were sealed.
    private void SealActive()
    {
        var active = Path.Combine(_folder, ActiveFile);
        if (!File.Exists(active) || new FileInfo(active).Length == 0)
        {
            return;
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        string target;
        do
        {
            // A batch of an earlier run sealed in the same millisecond may hold the name already.
            target = Path.Combine(_folder, $"{BatchPrefix}{stamp}-{++_sequence:D6}.jsonl");
        }
        while (File.Exists(target));
        File.Move(active, target);
        DropOldestBatches();
    }

    private void DropOldestBatches()
    {
        var batches = PendingBatches();
        var excess = batches.Count - _maxBatches;
        if (excess <= 0)
        {
            return;
        }
        for (var i = 0; i < excess; i++)
        {
            File.Delete(batches[i]);
        }
        Util.LogWarning($"Analytics: {excess} oldest batches dropped, the collector has not taken them and at most {_maxBatches} are kept");
    }

    private void ReportDroppedLines()
    {
        var dropped = Interlocked.Exchange(ref _droppedLines, 0);
        if (dropped > 0)
        {
            Util.LogWarning($"Analytics: {dropped} events dropped, the disk did not keep up");
        }
    }

    // A line to append, or (Line null) a barrier that completes Done once what came before is written, sealing first when asked.
    private readonly record struct Item(string? Line, TaskCompletionSource? Done, bool Seal);
}
