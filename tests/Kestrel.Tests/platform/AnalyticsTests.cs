/*
 * Exercises the analytics client from recording to delivery, partly through the static
 * AnalyticsApiWrap and partly on AnalyticsClient directly. Tracked events collect until FlushAsync
 * seals them into batch files of one JSON record per line; batches that reach a collector
 * disappear, and the rest stay in PendingBatches. The tests therefore flush first and then read
 * either those files or the bodies a LoopbackCollector received. The constructor installs a client
 * on a folder of its own as AnalyticsClient.Default, which is the one the wrapper calls land in.
 */
using System.Text.Json;
using Kestrel.Platform;

namespace Kestrel.Tests.Platform;

public sealed class AnalyticsTests : HostTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly AnalyticsClient _client;

    public AnalyticsTests()
    {
        _client = new AnalyticsClient(_folder);
        AnalyticsClient.Default = _client;
    }

    public override void Dispose()
    {
        // The default is cleared first so that later calls cannot reach this client. The wait for
        // its writer comes before the delete, because a write still running could hold a file open
        // or put the folder back.
        AnalyticsClient.Default = null!;
        _client.WhenWrittenAsync().Wait(TimeSpan.FromSeconds(20));
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
        base.Dispose();
    }

    private static List<JsonElement> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public async Task Down_collector_keeps_the_batch_on_disk_and_a_later_flush_delivers_everything_in_order()
    {
        _client.Start("0123456789abcdef0123456789abcdef", LoopbackCollector.DownUrl());
        AnalyticsApiWrap.Track("first");
        AnalyticsApiWrap.Track("second");

        // The collector's port is closed, so nothing is delivered and both events stay together in
        // one batch file.
        Assert.Equal(0, await _client.FlushAsync());
        var pending = Assert.Single(_client.PendingBatches);
        Assert.Equal(new[] { "first", "second" }, Lines(File.ReadAllText(pending)).Select(e => e.GetProperty("event").GetString()));

        using var collector = new LoopbackCollector();
        _client.Start("0123456789abcdef0123456789abcdef", collector.Url);
        AnalyticsApiWrap.Track("third");

        // The result counts batches, not events: the stored one with "first" and "second", and a
        // new one with "third".
        Assert.Equal(2, await _client.FlushAsync());
        Assert.Empty(_client.PendingBatches);
        var events = collector.Bodies.SelectMany(Lines).Select(e => e.GetProperty("event").GetString());
        Assert.Equal(new[] { "first", "second", "third" }, events);
    }

    [Fact]
    public async Task Events_carry_super_properties_and_the_account_player_properties_do_not()
    {
        AnalyticsApiWrap.SetSuperProperties(new Dictionary<string, object?> { ["server"] = "S1", ["level"] = 3 });
        AnalyticsApiWrap.Login("acct-7");
        // The event's own "level" of 4 competes with the super property "level" of 3, and the
        // event's value must win.
        AnalyticsApiWrap.Track("pay", new Dictionary<string, object?> { ["amount"] = 6.5, ["level"] = 4, ["first"] = true });
        AnalyticsApiWrap.UserSetOnce(new Dictionary<string, object?> { ["signup"] = "2026-01-01" });
        AnalyticsApiWrap.Logout();
        AnalyticsApiWrap.Track("quit");

        await _client.FlushAsync(); // no collector configured: the batch is sealed and stays
        var records = Lines(File.ReadAllText(Assert.Single(_client.PendingBatches)));

        var pay = records[0].GetProperty("properties");
        Assert.Equal("S1", pay.GetProperty("server").GetString());
        Assert.Equal(4, pay.GetProperty("level").GetInt32());
        Assert.Equal(6.5, pay.GetProperty("amount").GetDouble());
        Assert.Equal("acct-7", records[0].GetProperty("accountId").GetString());
        Assert.Equal("user_set_once", records[1].GetProperty("type").GetString());
        Assert.False(records[1].GetProperty("properties").TryGetProperty("server", out _));
        // After the logout the account is gone from the record, but the distinctId stays the same,
        // so events before and after can still be tied to one device.
        Assert.False(records[2].TryGetProperty("accountId", out _));
        Assert.Equal(records[0].GetProperty("distinctId").GetString(), records[2].GetProperty("distinctId").GetString());
    }

    [Fact]
    public async Task A_value_that_is_no_text_number_or_bool_fails_the_call_and_records_nothing()
    {
        // The valid "ok" entry does not save the call: one bad value rejects the whole event, and
        // the flush below finds nothing to seal.
        Assert.Throws<ArgumentException>(() =>
            AnalyticsApiWrap.Track("bad", new Dictionary<string, object?> { ["ok"] = 1, ["when"] = new object() }));
        Assert.Throws<ArgumentException>(() => AnalyticsApiWrap.Track("nan", new Dictionary<string, object?> { ["x"] = double.NaN }));

        await _client.FlushAsync();
        Assert.Empty(_client.PendingBatches);
    }

    [Fact]
    public async Task Stored_batches_are_capped_the_oldest_dropped_and_the_log_counts_them()
    {
        using var log = VellumEngine.Log.Capture();
        // Every record is larger than a batch may grow, so each one is sealed into a batch of its own.
        var client = new AnalyticsClient(_folder, maxStoredBatches: 3, maxBatchBytes: 64);
        for (var i = 0; i < 10; i++)
        {
            // Ten events make ten batches and three may stay, so e0 to e6 are dropped and e7 to e9
            // are kept.
            client.Track("e" + i);
        }

        await client.FlushAsync();

        var kept = client.PendingBatches.Select(b => Lines(File.ReadAllText(b)).Single().GetProperty("event").GetString());
        Assert.Equal(["e7", "e8", "e9"], kept);
        // The count is the second word of the message. Drops may be spread over several log
        // entries, so the counts are summed, and only the total of 7 is fixed.
        var dropped = log.Entries.Where(e => e.Message.StartsWith("Analytics: ") && e.Message.Contains("oldest batches dropped"))
            .Sum(e => int.Parse(e.Message.Split(' ')[1]));
        Assert.Equal(7, dropped);
    }

    [Fact]
    public async Task Recording_never_waits_for_the_disk_a_write_failure_is_logged_by_the_writer()
    {
        using var log = VellumEngine.Log.Capture();
        Directory.CreateDirectory(_folder);
        // A plain file stands where the client needs a parent folder, so creating its storage must
        // fail on every platform.
        var notAFolder = Path.Combine(_folder, "file");
        File.WriteAllText(notAFolder, "");
        var client = new AnalyticsClient(Path.Combine(notAFolder, "analytics"));

        // Track must return normally here; the failure may surface only in the log, once the
        // writer has tried.
        client.Track("lost");
        await client.FlushAsync();

        Assert.True(log.Contains(VellumEngine.LogLevel.Error, "Analytics: events cannot be written"));
        Assert.Empty(client.PendingBatches);
    }

    [Fact]
    public void Start_refuses_a_plain_http_collector_off_this_machine()
    {
        // Plain http is accepted for a loopback address, as the delivery test above relies on; for
        // another host only the https form passes.
        Assert.Throws<ArgumentException>(() => _client.Start("", "http://collector.example/collect"));
        _client.Start("", "https://collector.example/collect");
        Assert.True(_client.Started);
    }

    [Fact]
    public async Task Auto_events_record_the_install_once_per_device_and_start_and_end_around_pauses()
    {
        _client.EnableAutoTrack(SdkManager.AnalyticsAutoEvents);
        _client.OnPause(true);
        _client.OnPause(false);
        await _client.FlushAsync();
        // A second client on the same folder plays the next launch of the app. It finds the
        // install already recorded and adds only app_start.
        var restarted = new AnalyticsClient(_folder);
        restarted.EnableAutoTrack(SdkManager.AnalyticsAutoEvents);
        await restarted.FlushAsync();

        // Both clients share the folder, so the first one also lists the batch that the second
        // wrote. The five names are install and start, the end and start around the pause, and the
        // start of the second client.
        var names = _client.PendingBatches.SelectMany(b => Lines(File.ReadAllText(b))).Select(e => e.GetProperty("event").GetString());
        Assert.Equal(new[] { "app_install", "app_start", "app_end", "app_start", "app_start" }, names);
    }
}
