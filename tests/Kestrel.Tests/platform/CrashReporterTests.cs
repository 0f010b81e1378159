/*
 * Checks that crash reports are written to a folder and leave it only once a collector has taken
 * them. One test provokes a real unobserved task exception and reads the resulting file; the other
 * writes reports directly and calls Init with and without a collector URL. The reporter is static
 * state of the whole process, which is why the class sits in the process-wide collection.
 */
using System.Runtime.CompilerServices;
using Kestrel.Platform;

namespace Kestrel.Tests.Platform;

[Collection(ProcessWideCollection.Name)]
public sealed class CrashReporterTests : PlatformFixture
{
    /// <summary>
    /// The base constructor has already set the shared crash folder. This body runs after it and
    /// moves the reports into the test's own folder, so Assert.Single sees no foreign files.
    /// </summary>
    public CrashReporterTests() => CrashReporter.Folder = Path.Combine(Folder, "crashes");

    /// <summary>
    /// Without inlining, no reference to the task lingers in the caller's frame, where it could
    /// keep the task from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveAFaultedTaskUnobserved() =>
        _ = Task.Run(() => throw new InvalidOperationException("lost in a task"));

    [Fact]
    public void UnobservedTaskException_writes_a_report_with_channel_version_user_and_stack()
    {
        CrashReporter.Configure(false, "desktop", "1.2.3", "10000", 0);
        CrashReporter.EnableUncaughtHandler();

        LeaveAFaultedTaskUnobserved();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The runtime raises the event only when the faulted task is finalized. The task may not
        // have failed yet on the first pass, so the collection is repeated until a report appears
        // or 20 seconds are over.
        while (CrashReporter.PendingReports().Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        var report = File.ReadAllText(Assert.Single(CrashReporter.PendingReports()));
        Assert.Contains("kind: unobserved task exception", report);
        Assert.Contains("channel: desktop", report);
        Assert.Contains("version: 1.2.3", report);
        Assert.Contains("user: 10000", report);
        Assert.Contains("lost in a task", report);
        Assert.Contains("at ", report);
    }

    [Fact]
    public async Task Reports_are_sent_only_when_a_collector_is_configured()
    {
        CrashReporter.WriteReport(new InvalidOperationException("first"), "unhandled exception");
        Assert.Equal(0, await CrashReporter.Init("0123456789"));
        Assert.Single(CrashReporter.PendingReports());

        using var collector = new LoopbackCollector();
        PlatformSettings.Current = PlatformSettings.Current with { CrashReportUrl = collector.Url };
        CrashReporter.WriteReport(new InvalidOperationException("second"), "unhandled exception");

        // Two are sent: the new report and "first", which the earlier Init left on disk for want
        // of a collector.
        Assert.Equal(2, await CrashReporter.Init("0123456789"));
        Assert.Empty(CrashReporter.PendingReports());
        Assert.Equal(2, collector.Bodies.Count);
        Assert.Contains(collector.Bodies, b => b.Contains("second") && b.Contains("app: 0123456789"));
    }
}
