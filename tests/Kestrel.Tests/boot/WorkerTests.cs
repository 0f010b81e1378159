/*
 * Runs ThreadManager's downloads against a loopback HTTP server and checks the notifications, the
 * files left on disk and the shutdown. A test queues a ThreadEvent with a callback; progress
 * arrives there as rate texts, and the end as either a download or a failure event carrying the
 * target path. Callbacks come from outside the test's own flow, so results pass through concurrent
 * queues and task completion sources, and waits are capped by a guard time. A gate can hold the
 * server's answer back, which lets a test act while a transfer is certainly running. Engine,
 * facade and the progress timeout are process-wide and are reset around each test.
 */
using System.Collections.Concurrent;
using Kestrel.DevServers;
using VellumEngine;

namespace Kestrel.Tests.Boot;

// Under parallel runs a transfer here stalled for the whole guard now and then (2 of about 10 full runs) while the
// other transfer held its answer back; alone it never has. Until the cause is found they time transfers alone.
[Collection(ProcessWideCollection.Name)]
public sealed class WorkerTests : IAsyncLifetime
{
    private static readonly TimeSpan s_guard = TimeSpan.FromSeconds(20);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-worker-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The pattern repeats every 256 bytes (i = 37 gives 259, stored as 3). The 4000-byte chunks do
    /// not line up with that period, so a swapped or lost chunk changes the content.
    /// </summary>
    private readonly byte[] _content = Enumerable.Range(0, 20000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// While this is null the server sends the full content with status 200.
    /// </summary>
    private DevHttpResponse? _response;

    // Holds the server's answer back until a test has done what must happen while the transfer runs.
    private readonly ManualResetEventSlim _answerGate = new(initialState: true);
    private LoopbackHttpServer _server = null!;
    private ThreadManager _worker = null!;

    public Task InitializeAsync()
    {
        // Engine and facade are renewed before the manager is added, so the worker belongs to this
        // test's engine and not to the one before.
        TestEngine.Renew();
        AppFacade.Reset();
        Directory.CreateDirectory(_folder);
        _server = new LoopbackHttpServer(0, _ =>
        {
            // The wait is bounded, so a test that fails with the gate closed cannot block the
            // handler for good; after the guard time the answer goes out anyway.
            _answerGate.Wait(s_guard);
            return _response ?? new DevHttpResponse(200, "application/octet-stream", _content);
        });
        _ = new SceneObject("GameManager");
        _worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        Engine.Step(0.016f);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        // The timeout is static and the stalled case shortens it, so it is set back here for later
        // tests.
        ThreadManager.NoProgressTimeout = TimeSpan.FromSeconds(30);
        // A handler may still be waiting at the gate; it is released before the server is
        // disposed.
        _answerGate.Set();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One kilobyte is 1024 bytes: 51200 bytes in 2 seconds is 50 / 2 = 25.00. Zero elapsed seconds
    /// gives 0.00 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(51200L, 2.0, "25.00 kb/s")]
    [InlineData(1536L, 1.0, "1.50 kb/s")]
    [InlineData(0L, 1.0, "0.00 kb/s")]
    [InlineData(4096L, 0.0, "0.00 kb/s")]
    public void RateText_is_the_average_in_kilobytes_per_second(long bytes, double seconds, string expected) =>
        Assert.Equal(expected, ThreadManager.RateText(bytes, seconds));

    /// <summary>
    /// Parameters are positional: URL, target path, then optionally MD5 and size. The last two go
    /// together, and an MD5 without a size throws here.
    /// </summary>
    private ThreadEvent Download(string url, string path, string? md5 = null, long? size = null)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(path);
        if (md5 is not null)
        {
            ev.evParams.Add(md5);
            ev.evParams.Add(size!.Value);
        }
        return ev;
    }

    [Fact]
    public async Task A_download_reports_its_rate_then_its_path_with_the_verified_file_in_place()
    {
        // The "sub" folder does not exist yet, so the download has to create it.
        var target = Path.Combine(_folder, "sub", "file.bin");
        var seen = new ConcurrentQueue<NotiData>();
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the worker's callback.
        var done = new TaskCompletionSource<NotiData>(TaskCreationOptions.RunContinuationsAsynchronously);
        _response = new DevHttpResponse(200, "application/octet-stream", _content) { ChunkSize = 4000 };
        _worker.AddEvent(Download(_server.BaseUrl + "file.bin?v=1", target, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(_content)), _content.Length), data =>
        {
            seen.Enqueue(data);
            // Any event but progress ends the wait, so a failure shows up in the assertions below
            // at once and not as a timeout.
            if (data.evName != NotiConst.UPDATE_PROGRESS)
            {
                done.TrySetResult(data);
            }
        });

        var last = await done.Task.WaitAsync(s_guard);

        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, last.evName);
        Assert.Equal(target, last.evParam);
        Assert.Equal(_content, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + DownloadTransfer.TempSuffix));
        var rates = seen.Where(n => n.evName == NotiConst.UPDATE_PROGRESS).Select(n => (string)n.evParam!).ToArray();
        Assert.NotEmpty(rates);
        Assert.All(rates, r => Assert.Matches(@"^\d+\.\d\d kb/s$", r));
    }

    [Fact]
    public async Task A_later_add_event_takes_over_the_notifications_of_a_running_transfer()
    {
        var target = Path.Combine(_folder, "slow.bin");
        var first = new ConcurrentQueue<NotiData>();
        var second = new TaskCompletionSource<NotiData>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.RequestReceived += _ => started.TrySetResult();
        // The gate closes before the job is queued, and the test goes on only once the server has
        // seen the request: the transfer is then running but has received nothing.
        _answerGate.Reset();
        _worker.AddEvent(Download(_server.BaseUrl + "slow.bin", target), first.Enqueue);
        await started.Task.WaitAsync(s_guard);

        // A job of an unknown kind is dropped, but its callback replaces the first one.
        _worker.AddEvent(new ThreadEvent { Key = "Unknown" }, data =>
        {
            if (data.evName == NotiConst.UPDATE_DOWNLOAD)
            {
                second.TrySetResult(data);
            }
        });

        _answerGate.Set();
        var completed = await second.Task.WaitAsync(s_guard);
        Assert.Equal(target, completed.evParam);
        // The first callback must have received nothing at all, not even a progress text.
        Assert.Empty(first);
    }

    [Fact]
    public async Task A_transfer_ending_while_another_runs_leaves_the_other_ones_rate_alone()
    {
        // This test needs its own server and gate, because the shared gate would hold both
        // transfers back. The server is declared after the gate and is therefore disposed before
        // it.
        using var gate = new ManualResetEventSlim();
        var slowAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackHttpServer(0, request =>
        {
            if (request.Path.EndsWith("slow.bin", StringComparison.Ordinal))
            {
                slowAsked.TrySetResult();
                gate.Wait(s_guard);
            }
            return new DevHttpResponse(200, "application/octet-stream", _content) { ChunkSize = 4000 };
        });
        var slow = Path.Combine(_folder, "slow.bin");
        var fast = Path.Combine(_folder, "fast.bin");
        var seen = new ConcurrentQueue<NotiData>();
        var fastDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var slowDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both jobs pass the same callback, since a later AddEvent replaces the earlier one's; the
        // path in the event tells which transfer ended.
        void Record(NotiData data)
        {
            seen.Enqueue(data);
            if (data.evName == NotiConst.UPDATE_DOWNLOAD)
            {
                (Equals(data.evParam, fast) ? fastDone : slowDone).TrySetResult();
            }
        }
        _worker.AddEvent(Download(server.BaseUrl + "slow.bin", slow), Record);
        await slowAsked.Task.WaitAsync(s_guard);
        _worker.AddEvent(Download(server.BaseUrl + "fast.bin", fast), Record);
        await fastDone.Task.WaitAsync(s_guard);
        // Rates seen so far are dropped, so the last one found below was reported after the fast
        // transfer had ended.
        seen.Clear();

        gate.Set();
        await slowDone.Task.WaitAsync(s_guard);

        // The slow transfer has received every byte over a running stopwatch: its rate cannot be zero.
        var last = seen.Last(n => n.evName == NotiConst.UPDATE_PROGRESS);
        Assert.NotEqual("0.00 kb/s", last.evParam);
        Assert.Equal(_content, File.ReadAllBytes(slow));
    }

    public static TheoryData<string> Failures => new() { "stalled", "cut short", "wrong size", "HTTP 404" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_transfer_reports_failure_and_leaves_no_file(string kind)
    {
        var target = Path.Combine(_folder, "broken.bin");
        long? size = _content.Length;
        switch (kind)
        {
            // The server pauses 30 seconds between chunks of 1000 bytes, so the 300 ms limit
            // strikes long before the second chunk and well inside the guard time.
            case "stalled":
                ThreadManager.NoProgressTimeout = TimeSpan.FromMilliseconds(300);
                _response = new DevHttpResponse(200, "application/octet-stream", _content) { ChunkSize = 1000, ChunkDelay = TimeSpan.FromSeconds(30) };
                break;
            // The response announces 20500 bytes but carries 20000, so the connection ends too
            // early.
            case "cut short":
                _response = new DevHttpResponse(200, "application/octet-stream", _content) { DeclaredLength = _content.Length + 500 };
                break;
            // Content and MD5 are right and only the expected size is one less (19999), so the
            // size check alone has to reject the file.
            case "wrong size":
                size = _content.Length - 1;
                break;
            default:
                _response = DevHttpResponse.NotFound("/broken.bin");
                break;
        }
        var done = new TaskCompletionSource<NotiData>(TaskCreationOptions.RunContinuationsAsynchronously);
        _worker.AddEvent(Download(_server.BaseUrl + "broken.bin", target, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(_content)), size), data =>
        {
            if (data.evName != NotiConst.UPDATE_PROGRESS)
            {
                done.TrySetResult(data);
            }
        });

        var result = await done.Task.WaitAsync(s_guard);
        Assert.Equal(ThreadManager.DownloadFailed, result.evName);
        // Failure and success both carry the target path; only the event name tells them apart.
        Assert.Equal(target, result.evParam);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + DownloadTransfer.TempSuffix));
    }

    [Fact]
    public async Task Destruction_stops_the_worker_and_cancels_the_running_transfer()
    {
        var target = Path.Combine(_folder, "cancelled.bin");
        var requested = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var notes = new ConcurrentQueue<NotiData>();
        _server.RequestReceived += _ => requested.TrySetResult();
        _answerGate.Reset();
        _worker.AddEvent(Download(_server.BaseUrl + "cancelled.bin", target), notes.Enqueue);
        await requested.Task.WaitAsync(s_guard);
        Assert.True(_worker.IsWorkerRunning);

        // The assertions follow without any wait, so destruction must have stopped the worker and
        // reported the failure by the time it returns. The gate opens only afterwards, so the
        // transfer cannot finish normally first.
        EngineObject.DestroyImmediate(_worker);
        _answerGate.Set();

        Assert.False(_worker.IsWorkerRunning);
        Assert.Contains(notes, n => n.evName == ThreadManager.DownloadFailed);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + DownloadTransfer.TempSuffix));
    }
}
