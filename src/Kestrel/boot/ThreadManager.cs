using System.Diagnostics;
using System.Globalization;

namespace Kestrel;

/// <summary>
/// Runs jobs on one worker thread: a download job starts a transfer, whose progress and completion come back as
/// notifications to the one completion callback and, as messages, to the bus.
/// </summary>
public class ThreadManager : Manager
{
    /// <summary>The notification a failed transfer delivers to the callback (not to the bus), with the local path.</summary>
    public const string DownloadFailed = "UpdateDownloadFailed";

#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly object m_lockObject = new();
    private readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    private Action<NotiData>? func;
    // Each transfer measures its rate on a stopwatch of its own and reports its own path: a transfer that ends late
    // can never reset or rename the one that started after it. This only tells the latest start to other threads.
    private volatile string currDownFile = string.Empty;
    private ThreadSyncEvent? m_SyncEvent;
#pragma warning restore IDE1006
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _stopping;
    private readonly List<Task> _transfers = new();

    /// <summary>How long a transfer may receive nothing before it fails; a deployment setting.</summary>
    public static TimeSpan NoProgressTimeout
    {
        get => BootSettings.Current.NoProgressTimeout;
        set => BootSettings.Current.NoProgressTimeout = value;
    }

    /// <summary>The local path of the current transfer.</summary>
    public string CurrentDownloadFile => currDownFile;

    /// <summary>Whether the worker thread is running.</summary>
    public bool IsWorkerRunning => thread is { IsAlive: true };

    /// <summary>Stores the completion callback (replacing the previous one) and queues the job.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
    }

    /// <summary>Delivers a notification to the callback, then to the bus, on the calling thread.</summary>
    public void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        lock (m_lockObject)
        {
            callback = func;
        }
        callback?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    /// <summary>The rate text of a transfer: kilobytes per second with two decimals, as "{0} kb/s".</summary>
    public static string RateText(long bytesReceived, double seconds)
    {
        var rate = seconds > 0 ? bytesReceived / 1024d / seconds : 0d;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", rate.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _ = facade; // cached here: notifications reach the bus from other threads
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(Run) { IsBackground = true, Name = "ThreadManager" };
    }

    /// <inheritdoc/>
    protected override void OnStart() => thread?.Start();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // Taking the lock waits out a job that is starting; after it no job starts.
        // Jobs still queued are dropped with the worker: after a reload they would race the new boot's downloads.
        lock (m_lockObject)
        {
            _stopping = true;
            events.Clear();
        }
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
        // Running transfers are cancelled and awaited, so none still writes into the data folder afterwards.
        _stop.Cancel();
        Task[] running;
        lock (_transfers)
        {
            running = _transfers.ToArray();
        }
        Task.WaitAll(running, TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        while (!_stopping)
        {
            lock (m_lockObject)
            {
                if (_stopping)
                {
                    return;
                }
                if (events.Count > 0)
                {
                    RunJob(events.Dequeue());
                }
            }
            Thread.Sleep(1);
        }
    }

    private void RunJob(ThreadEvent ev)
    {
        try
        {
            switch (ev.Key)
            {
                case NotiConst.UPDATE_EXTRACT:
                    OnExtractFile(ev.evParams);
                    break;
                case NotiConst.UPDATE_DOWNLOAD:
                    OnDownloadFile(ev.evParams);
                    break;
            }
        }
        catch (Exception ex)
        {
            Util.LogError("ThreadManager: job " + ev.Key + " failed: " + ex.Message);
        }
    }

    private void OnExtractFile(List<object> evParams)
    {
        Util.LogWarning("Thread evParams: >>" + evParams.Count);
        m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object> evParams)
    {
        if (evParams.Count < 2)
        {
            throw new ArgumentException($"a download takes a URL and a local path, not {evParams.Count} arguments");
        }
        var url = Convert.ToString(evParams[0], CultureInfo.InvariantCulture) ?? string.Empty;
        var path = Convert.ToString(evParams[1], CultureInfo.InvariantCulture) ?? string.Empty;
        var md5 = evParams.Count > 2 ? Convert.ToString(evParams[2], CultureInfo.InvariantCulture) : null;
        long? size = evParams.Count > 3 ? Convert.ToInt64(evParams[3], CultureInfo.InvariantCulture) : null;

        var transfer = new DownloadTransfer(url, path, md5, size, NoProgressTimeout);
        var watch = Stopwatch.StartNew();
        transfer.Progress += (received, total, percent) => OnProgressChanged(received, total, percent, path, watch);
        transfer.Completed += received => OnProgressChanged(received, received, 100, path, watch);
        transfer.Failed += reason => OnTransferFailed(url, path, reason, watch);
        currDownFile = path;
        var task = Task.Run(() => transfer.RunAsync(_stop.Token));
        lock (_transfers)
        {
            _transfers.RemoveAll(t => t.IsCompleted);
            _transfers.Add(task);
        }
    }

    // One transfer reports from one thread at a time, so its own stopwatch needs no lock.
    private void OnProgressChanged(long received, long total, int percent, string path, Stopwatch watch)
    {
        m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_PROGRESS, RateText(received, watch.Elapsed.TotalSeconds)));
        if (percent == 100 && received == total)
        {
            watch.Reset();
            m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, path));
        }
    }

    private void OnTransferFailed(string url, string path, string reason, Stopwatch watch)
    {
        watch.Reset();
        Util.LogError($"ThreadManager: download of {url} to {path} failed: {reason}");
        Action<NotiData>? callback;
        lock (m_lockObject)
        {
            callback = func;
        }
        callback?.Invoke(new NotiData(DownloadFailed, path));
    }
}
