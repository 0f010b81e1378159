/*
 * Tests how NetworkManager carries entries from socket threads and handlers to the commands on the
 * main thread. AddEvent and AddError queue an entry, Engine.Step runs a frame whose drain notifies
 * the facade, and the two recording commands pass what they receive to Record. Record fills the
 * static s_dispatched list and then calls s_onDispatch, through which a test can queue, send or
 * throw in the middle of a drain. The constructor builds a new engine, facade and manager for each
 * test, and Dispose puts the usual commands back.
 */
using System.Net.Sockets;
using Kestrel;
using VellumEngine;

namespace Kestrel.Tests.Network;

public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Static because the commands are registered by type and hold no reference to the test
    /// instance. The constructor has to clear it, or one test would see the dispatches of another.
    /// </summary>
    private static readonly List<Dispatch> s_dispatched = [];
    private static Action<Dispatch>? s_onDispatch;

    private readonly NetworkManager _manager;

    /// <summary>
    /// Record equality lets a test compare a whole dispatch at once. OnMainThread is true only when
    /// the command ran on the main thread and inside a frame.
    /// </summary>
    private sealed record Dispatch(string Kind, int Key, object? Value, bool OnMainThread);

    private sealed class RecordingSocketCommand : ControllerCommand
    {
        /// <summary>
        /// A body of any other type becomes null, which Record refuses, so a wrongly typed notice
        /// never shows up as a dispatch.
        /// </summary>
        public override void Execute(IMessage message) =>
            Record(message.Body is KeyValuePair<int, ByteBuffer?> e ? new Dispatch("event", e.Key, e.Value, Engine.IsMainThread && Engine.IsInFrame) : null);
    }

    private sealed class RecordingErrorCommand : ControllerCommand
    {
        public override void Execute(IMessage message) =>
            Record(message.Body is KeyValuePair<int, int> e ? new Dispatch("error", e.Key, e.Value, Engine.IsMainThread && Engine.IsInFrame) : null);
    }

    /// <summary>
    /// The engine and facade are renewed before the commands are registered and the manager is
    /// added, so all of these belong to the new instances.
    /// </summary>
    public NetworkManagerTests()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        _ = new SceneObject("GameManager");
        AppFacade.Instance.RegisterCommand<RecordingSocketCommand>(NotiConst.DISPATCH_MESSAGE);
        AppFacade.Instance.RegisterCommand<RecordingErrorCommand>(NotiConst.DISPATCH_ERROR);
        _manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        // One frame first, so the recording starts from a drained queue.
        Engine.Step(0.016f);
        // The commands already recorded whatever that frame dispatched, so the list is cleared
        // after the step and not before it.
        s_dispatched.Clear();
        s_onDispatch = null;
    }

    /// <summary>
    /// The hook goes first, so nothing dispatched during teardown can run a finished test's
    /// handler. SocketCommand and SocketError then replace the recording commands under the two
    /// names.
    /// </summary>
    public void Dispose()
    {
        s_onDispatch = null;
        AppFacade.Instance.RegisterCommand<SocketCommand>(NotiConst.DISPATCH_MESSAGE);
        AppFacade.Instance.RegisterCommand<SocketError>(NotiConst.DISPATCH_ERROR);
        AppFacade.Reset();
        TestEngine.Renew();
    }

    /// <summary>
    /// The entry is added before the hook runs, so a dispatch whose handler throws is still listed.
    /// </summary>
    private static void Record(Dispatch? dispatch)
    {
        Assert.NotNull(dispatch);
        s_dispatched.Add(dispatch);
        s_onDispatch?.Invoke(dispatch);
    }

    private static string[] Keys() => [.. s_dispatched.Select(d => $"{d.Kind}:{d.Key}")];

    [Fact]
    public async Task An_event_from_another_thread_is_dispatched_on_the_main_thread_in_the_next_drain()
    {
        // Awaiting the task guarantees that the event is queued before the next line, which shows
        // that AddEvent itself dispatches nothing.
        await Task.Run(() => NetworkManager.AddEvent(Protocal.Connect, null));
        Assert.Empty(s_dispatched);

        Engine.Step(0.016f);

        var dispatch = Assert.Single(s_dispatched);
        Assert.Equal(new Dispatch("event", Protocal.Connect, null, true), dispatch);
    }

    [Fact]
    public async Task Events_from_several_threads_keep_the_order_each_thread_queued_them_in()
    {
        var producers = Enumerable.Range(1, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The key holds both producer and position: item 42 of producer 3 is 30042, which
                // gives 3 when divided by 10,000 and leaves 42.
                NetworkManager.AddEvent((t * 10_000) + i, null);
            }
        }));
        await Task.WhenAll(producers);

        Engine.Step(0.016f);

        // All 4 * 500 entries must come out in a single frame, so the per-frame bound may not drop
        // below 2000.
        Assert.Equal(2000, s_dispatched.Count);
        // Order is checked only within each producer's group, as the interleaving of the producers
        // depends on scheduling.
        foreach (var thread in s_dispatched.GroupBy(d => d.Key / 10_000))
        {
            Assert.Equal(Enumerable.Range(0, 500), thread.Select(d => d.Key % 10_000));
        }
    }

    [Fact]
    public void Events_come_before_errors_and_entries_queued_during_the_drain_are_dispatched_in_it()
    {
        NetworkManager.AddError(5, 6);
        NetworkManager.AddEvent(1, null);
        NetworkManager.AddError(7, 8);
        NetworkManager.AddEvent(2, new ByteBuffer([0, 0, 0, 0]));
        // Event 1 queues an error and an event while events are still being drained, so both
        // belong to this frame. Error 9 queues event 4 when the events are already finished.
        s_onDispatch = d =>
        {
            if (d is { Kind: "event", Key: 1 })
            {
                NetworkManager.AddError(9, 10);
                NetworkManager.AddEvent(3, null);
            }
            if (d is { Kind: "error", Key: 9 })
            {
                NetworkManager.AddEvent(4, null);
            }
        };

        Engine.Step(0.016f);
        Assert.Equal(["event:1", "event:2", "event:3", "error:5", "error:7", "error:9"], Keys());
        Assert.Equal(10, s_dispatched[^1].Value);

        // An event queued by an error handler waits for the next frame: events never follow errors in one drain.
        Engine.Step(0.016f);
        Assert.Equal("event:4", Keys()[^1]);
    }

    [Fact]
    public void A_handler_that_sends_while_disconnected_sees_event_13_later_in_the_same_drain()
    {
        var message = new ByteBuffer();
        message.WriteShort(1002);
        NetworkManager.AddEvent(1001, new ByteBuffer([0, 0, 0, 0]));
        // The send happens inside the dispatch of 1001 with no connection, so event 13 is queued
        // while the drain is still running.
        s_onDispatch = d =>
        {
            if (d.Key == 1001)
            {
                _manager.SendMessage(message);
            }
        };

        Engine.Step(0.016f);

        Assert.Equal(["event:1001", "event:13"], Keys());
        Assert.Null(s_dispatched[1].Value);
        Assert.IsType<ByteBuffer>(s_dispatched[0].Value);
        Assert.False(_manager.IsConnected());
    }

    [Fact]
    public void A_handler_that_requeues_each_entry_is_bounded_per_frame_and_loses_nothing()
    {
        using var capture = Log.Capture();
        NetworkManager.AddEvent(13, null);
        NetworkManager.AddError(7, 7);
        var resend = true;
        // Each event 13 triggers a send that fails for lack of a connection and queues the next
        // 13. Without a bound per frame the drain would never end.
        s_onDispatch = d =>
        {
            if (resend && d.Key == 13)
            {
                _manager.SendMessage("ping");
            }
        };

        Engine.Step(0.016f);
        Assert.Equal(NetworkManager.MaxEntriesPerDrain, s_dispatched.Count);
        // Error 7 does not get its turn, because errors wait until the events are drained.
        Assert.All(s_dispatched, d => Assert.Equal("event:13", $"{d.Kind}:{d.Key}"));

        Engine.Step(0.016f);
        Assert.Equal(2 * NetworkManager.MaxEntriesPerDrain, s_dispatched.Count);
        // Two frames have hit the bound by now, yet the warning is logged once.
        Assert.Equal(1, capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("NetworkManager: more than")));

        resend = false;
        Engine.Step(0.016f);
        // The last send of the second frame left one event 13 queued. It is dispatched without a
        // new send, and the error held back since the first frame follows, which makes the two
        // extra entries.
        Assert.Equal(["event:13", "error:7"], Keys()[^2..]);
        Assert.Equal(2 * NetworkManager.MaxEntriesPerDrain + 2, s_dispatched.Count);
    }

    [Fact]
    public void A_handler_error_ends_the_drain_and_the_rest_waits_for_the_next_frame()
    {
        using var capture = Log.Capture();
        NetworkManager.AddEvent(1, null);
        NetworkManager.AddEvent(2, null);
        NetworkManager.AddEvent(3, null);
        NetworkManager.AddError(4, 4);
        s_onDispatch = d =>
        {
            if (d.Key == 2)
            {
                throw new InvalidOperationException("script failed in OnSocket");
            }
        };

        Engine.Step(0.016f);
        Assert.Equal(["event:1", "event:2"], Keys());
        Assert.True(capture.Contains(LogLevel.Error, "script failed in OnSocket"));

        Engine.Step(0.016f);
        // Event 2 is not repeated: it had left the queue when its handler threw, and the next
        // frame goes on with event 3.
        Assert.Equal(["event:1", "event:2", "event:3", "error:4"], Keys());
    }

    [Fact]
    public async Task SendConnect_reaches_the_configured_gateway_whose_frames_reach_the_drain_until_the_manager_is_destroyed()
    {
        using var capture = Log.Capture();
        using var peer = new LoopbackPeer();
        // These settings are static, so they are restored as soon as SendConnect returns. The test
        // therefore relies on SendConnect reading them during the call.
        var (address, port) = (AppConst.SocketAddress, AppConst.SocketPort);
        (AppConst.SocketAddress, AppConst.SocketPort) = ("127.0.0.1", peer.Port);
        try
        {
            _manager.SendConnect();
        }
        finally
        {
            (AppConst.SocketAddress, AppConst.SocketPort) = (address, port);
        }
        using var remote = await peer.AcceptAsync();
        await remote.SendAsync(ReferenceParser.Frame(1003, [1, 2, 3]), SocketFlags.None);

        var guard = DateTime.UtcNow.AddSeconds(20);
        // Socket events arrive from other threads at no fixed time, so frames are stepped until
        // both are dispatched. After 20 seconds the loop gives up and the key comparison shows
        // what is missing.
        while (s_dispatched.Count < 2 && DateTime.UtcNow < guard)
        {
            Engine.Step(0.016f);
            await Task.Yield();
        }

        Assert.Equal(["event:11", "event:1003"], Keys());
        Assert.All(s_dispatched, d => Assert.True(d.OnMainThread));
        Assert.Equal(new byte[] { 1, 2, 3 }, ((ByteBuffer)s_dispatched[1].Value!).ReadBuffer());
        Assert.True(_manager.IsConnected());

        EngineObject.DestroyImmediate(_manager);

        // An empty read means that the gateway's side saw the connection end, so destroying the
        // manager also closed its socket.
        Assert.Empty(await LoopbackPeer.ReadAsync(remote, 1));
        Assert.True(capture.Contains(LogLevel.Info, "~NetworkManager was destroy"));
    }

    /// <summary>
    /// Each case puts the other limit out of reach, 2^40 bytes or 2^30 frames, so the frame bound
    /// and the byte bound are tested separately.
    /// </summary>
    [Theory]
    [InlineData(1000, 1L << 40)]
    [InlineData(1 << 30, 4000L)]
    public async Task A_flooding_gateway_is_held_back_by_TCP_at_the_queue_bound_and_flows_again_as_the_drain_makes_room(int frames, long bytes)
    {
        // Each empty-bodied frame is a 4-byte hand-over buffer: both bounds come to 1000 frames.
        NetworkManager.Limits = new NetworkSettings { MaxQueuedFrames = frames, MaxQueuedBytes = bytes };
        // Limits is static, so the finally block has to restore the default even when an assertion
        // fails.
        try
        {
            using var peer = new LoopbackPeer();
            _manager.SocketClient.ConnectServer("127.0.0.1", peer.Port, 1000);
            using var remote = await peer.AcceptAsync();
            using var flood = new FloodingGateway(remote);

            // The main thread stalls: nothing is drained while the gateway floods.
            await flood.WaitUntilHeldBackAsync(limit: 50_000_000);
            // The socket is read while there is room, one chunk at a time, so one chunk's frames may go past the bound.
            var bound = 1000 + (SocketClient.MAX_READ / FrameAccumulator.HeaderSize);
            Assert.InRange(NetworkManager.QueuedFrames, 1000, bound);
            // The gateway's count stands still while it is held back, so any later change proves
            // that it could send again.
            var heldAt = flood.FramesSent;

            // What the kernel's buffers hold is read first; then the gateway is let go on.
            for (var frame = 0; flood.FramesSent == heldAt; frame++)
            {
                // Limits the wait to 5000 frames, so a gateway that stays blocked fails the test
                // instead of hanging it.
                Assert.True(frame < 5000, "the gateway was not let go on once the drain made room");
                Engine.Step(0.016f);
                await Task.Delay(1);
                Assert.InRange(NetworkManager.QueuedFrames, 0, bound);
            }

            Assert.Equal("event:11", Keys()[0]);
            // The first entry is the connect event, so it is skipped before the ids are compared.
            var ids = s_dispatched.Skip(1).Select(d => d.Key).ToArray();
            Assert.True(ids.Length > 2000);
            // The ids count up from 0 and wrap at 16 bits, so frame 65536 has id 0 again. An
            // unbroken sequence shows that no frame was lost, repeated or reordered while the
            // reading was paused.
            Assert.Equal(Enumerable.Range(0, ids.Length).Select(i => i & 0xFFFF), ids);
        }
        finally
        {
            NetworkManager.Limits = NetworkSettings.Default;
        }
    }

    /// <summary>
    /// Entries are queued through static methods and so are not tied to one manager. They must be
    /// gone by the time the next manager drains.
    /// </summary>
    [Fact]
    public void Entries_left_at_destruction_never_reach_a_manager_created_after_a_reload()
    {
        NetworkManager.AddEvent(Protocal.Disconnect, null);
        NetworkManager.AddError(1, 2);
        EngineObject.DestroyImmediate(_manager);
        AppFacade.Reset();

        var fresh = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Engine.Step(0.016f);

        // Shows that the list is empty although a living manager was there to drain.
        Assert.True(fresh.IsAlive);
        Assert.Empty(s_dispatched);
    }
}
