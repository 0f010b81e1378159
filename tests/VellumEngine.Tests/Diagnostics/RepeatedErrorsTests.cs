/*
 * Checks that an exception a hook keeps throwing is logged once in full and its repeats only
 * counted. Failing adds a throwing Recorder, Run steps the engine in fixed frames so the number of
 * failures is known, and Errors reads back the captured messages in log order. The expected counts
 * follow from Frame, so changing it changes them.
 */
using VellumEngine.Tests.Core;

namespace VellumEngine.Tests.Diagnostics;

[Collection(ProcessWideCollection.Name)]
public class RepeatedErrorsTests : EngineTestBase
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The factory runs on every frame, so a test can alter a captured message and change what is
    /// thrown from then on.
    /// </summary>
    private static Recorder Failing(string name, Func<Exception> failure)
    {
        var recorder = new SceneObject(name).AddComponent<Recorder>();
        recorder.OnFrameAction = _ => throw failure();
        return recorder;
    }

    private static void Run(float seconds)
    {
        // The margin absorbs rounding in the summed 0.1f, which could otherwise add a frame:
        // Run(2) makes 20 steps.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            Engine.Step(Frame);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        // Journal is static, so its entries would carry over into the next test.
        Recorder.Journal.Clear();
    }

    private string[] Errors() => Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Fact]
    public void A_hook_failing_every_frame_is_logged_once_and_its_repeats_counted_when_it_stops()
    {
        var recorder = Failing("a", () => new InvalidOperationException("boom"));
        Run(2);
        Assert.Single(Errors());

        recorder.OnFrameAction = null;
        // The count is written only after a quiet period; 20 failures less the one logged in full
        // leave 19.
        Run(RepeatedErrors.QuietSeconds + 0.5f);

        var errors = Errors();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Recorder.OnFrame of 'a' failed: System.InvalidOperationException: boom", errors[0]);
        Assert.Equal("Recorder.OnFrame of 'a' failed: boom … repeated 19 times", errors[1]);
        Assert.Equal(0, RepeatedErrors.ActiveCount);
    }

    [Fact]
    public void A_different_failure_is_logged_at_once_after_the_count_of_the_one_before()
    {
        var message = "first";
        Failing("a", () => new InvalidOperationException(message));
        Run(1);
        message = "second";
        Engine.Step(Frame);

        var errors = Errors();
        Assert.Equal(3, errors.Length);
        Assert.Contains("InvalidOperationException: first", errors[0]);
        Assert.Equal("Recorder.OnFrame of 'a' failed: first … repeated 9 times", errors[1]);
        Assert.Contains("InvalidOperationException: second", errors[2]);
    }

    [Fact]
    public void A_failure_that_goes_on_is_counted_every_period_and_at_exit()
    {
        Failing("a", () => new InvalidOperationException("boom"));
        Run(RepeatedErrors.ReportSeconds * 2 + 1);
        var counts = Errors().Skip(1).ToArray();
        Assert.Equal(2, counts.Length);
        Assert.All(counts, c => Assert.Matches(@"boom … repeated \d+ times$", c));

        // Closing the log writes out the repeats since the last periodic count, which makes the
        // fourth entry.
        Log.CloseFile();

        var all = Errors();
        Assert.Equal(4, all.Length);
        var total = all.Skip(1).Sum(c => int.Parse(System.Text.RegularExpressions.Regex.Match(c, @"repeated (\d+)").Groups[1].Value));
        // 210 failing frames of 0.1 s less the first; this holds for a report period of 10 s (2 *
        // 10 + 1 = 21 s).
        Assert.Equal(209, total);
    }

    [Fact]
    public void Sites_failing_in_the_same_frames_are_counted_apart()
    {
        Failing("a", () => new InvalidOperationException("boom"));
        Failing("b", () => new InvalidOperationException("boom"));
        Log.Exception(new FormatException("text"), "Loader");
        Log.Exception(new FormatException("text"), "Loader");
        Run(1);

        // Full entries name the exception type while count lines hold only its message, so this
        // drops the counts.
        var full = Errors().Where(e => e.Contains("Exception")).ToArray();
        Assert.Equal(3, full.Length);
        Assert.Single(full, e => e.StartsWith("Recorder.OnFrame of 'a' failed: System.InvalidOperationException"));
        Assert.Single(full, e => e.StartsWith("Recorder.OnFrame of 'b' failed: System.InvalidOperationException"));
        Assert.Single(full, e => e.StartsWith("Loader: System.FormatException"));
    }

    [Fact]
    public void Only_failures_logged_in_full_reach_the_listeners()
    {
        var seen = new List<string>();
        void Listen(Exception e, string context) => seen.Add(context + "|" + e.Message);
        RepeatedErrors.Logged += Listen;
        try
        {
            var message = "one";
            Failing("a", () => new InvalidOperationException(message));
            Run(1);
            message = "two";
            Run(1);
        }
        finally
        {
            // The event is static, so a listener left on it would outlive the test.
            RepeatedErrors.Logged -= Listen;
        }

        Assert.Equal(["Recorder.OnFrame of 'a' failed|one", "Recorder.OnFrame of 'a' failed|two"], seen);
    }
}
