/*
 * Covers the application-level services: named calls, quitting, the headless runner, opening URLs,
 * posted actions and pausing. Named calls, posts and pauses are queued, possibly from another
 * thread, and take effect in the next Engine.Step on the main thread, so the tests check before
 * and after a step. Small private components record what reached them. Failures that must not stop
 * the engine are looked for in the captured log instead of as exceptions.
 */
namespace VellumEngine.Tests.Core;

public class ApplicationTests : EngineTestBase
{
    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Private on purpose of the test: a named call must find methods that are not public.
        /// </summary>
        private void OnLoginResult(string arg) => Calls.Add(arg);
    }

    private sealed class Other : Component
    {
        public List<string> Calls { get; } = new();

        public void OnLoginResult(string arg) => Calls.Add("other:" + arg);

        /// <summary>
        /// Has the right name but the wrong parameter, so it must be passed over for the string
        /// overload.
        /// </summary>
        public void OnLoginResult(int ignored) => Calls.Add("wrong overload");
    }

    [Fact]
    public void Named_calls_reach_every_matching_component_on_the_main_thread_next_frame()
    {
        var sdk = new SceneObject("SDKManager");
        var receiver = sdk.AddComponent<Receiver>();
        var other = sdk.AddComponent<Other>();

        // The helper joins its thread, so the call is already queued when the list is found empty;
        // only the step delivers it.
        OnOtherThread(() => Application.SendNamedCall("SDKManager", "OnLoginResult", "token$1"));
        Assert.Empty(receiver.Calls);
        Engine.Step(0.1f);
        Assert.Equal(["token$1"], receiver.Calls);
        Assert.Equal(["other:token$1"], other.Calls);
    }

    /// <summary>
    /// Two ways for a call to find no taker: no object of that name, or an object whose components
    /// have no such method.
    /// </summary>
    [Theory]
    [InlineData("Missing", "OnLoginResult", "not in the scene")]
    [InlineData("SDKManager", "NoSuchMethod", "has a method NoSuchMethod(string)")]
    public void Undeliverable_named_calls_are_logged_as_warnings(string target, string method, string expected)
    {
        new SceneObject("SDKManager").AddComponent<Receiver>();
        Application.SendNamedCall(target, method, "x");
        Engine.Step(0.1f);
        Assert.True(Logged.Contains(LogLevel.Warning, expected));
    }

    [Fact]
    public void Quit_is_raised_once_and_stops_the_runner()
    {
        var raised = 0;
        Application.Quitting += () => raised++;
        var obj = new SceneObject("q");
        var quitter = obj.AddComponent<QuitAfter>();
        quitter.Frames = 3;
        // The counter goes 2, 1, 0 and quits in the third frame, which still counts as run. The
        // second Quit must not raise the event again, and a runner started afterwards runs no
        // frames.
        var frames = HeadlessRunner.Fixed(0.01f).RunUntilQuit();
        Application.Quit();
        Assert.Equal(3, frames);
        Assert.Equal(1, raised);
        Assert.True(Application.QuitRequested);
        Assert.Equal(0, HeadlessRunner.Fixed(0.01f).RunFrames(5));
    }

    [Fact]
    public void Fixed_runner_advances_time_deterministically()
    {
        Assert.Equal(5, HeadlessRunner.Fixed(0.25f).RunFrames(5));
        Assert.Equal(5, Time.FrameCount);
        Assert.Equal(1.25f, Time.TimeSinceStart, 5);
    }

    [Fact]
    public void Real_time_runner_reports_bounded_non_negative_frames()
    {
        // A rate of 200 makes a frame about 5 ms, which keeps this real-time test short.
        Application.TargetFrameRate = 200;
        var clock = new RealTimeFrameClock();
        for (var i = 0; i < 3; i++)
        {
            var delta = clock.NextDelta();
            Assert.InRange(delta, 0f, clock.MaxDelta);
        }

        Assert.Equal(3, new HeadlessRunner(clock).RunFrames(3));
    }

    /// <summary>
    /// The space must be escaped as %20, and the whole URL must be one entry of the argument list,
    /// so no shell or word splitting gets to change it.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a b?x=1", "https://example.org/a%20b?x=1")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("mailto:help@example.org", "mailto:help@example.org")]
    public void Openable_urls_become_a_single_opener_argument(string url, string argument)
    {
        var start = Application.CreateOpenerStartInfo(url);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([argument], start.ArgumentList);
    }

    /// <summary>
    /// Covers other schemes, an upper-case scheme, text an opener would take for an option, a
    /// relative path and an empty string.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///tmp/readme.txt")]
    [InlineData("FILE:///usr/bin/xterm")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    public void Other_urls_are_refused(string url)
    {
        var error = Assert.Throws<ArgumentException>(() => Application.OpenUrl(url));
        Assert.Contains("only http, https and mailto", error.Message);
    }

    [Fact]
    public void The_opener_is_started_with_the_url()
    {
        var folder = Directory.CreateTempSubdirectory("vellum-open-");
        try
        {
            var output = Path.Combine(folder.FullName, "opened.txt");
            var opener = Path.Combine(folder.FullName, "opener.sh");
            // The script writes to a temporary name and then renames it, so once the output file
            // exists its content is complete and the polling loop cannot read half of it.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            Application.UrlOpener = opener;

            // A shell that parsed this URL would run the part in $(...). The output must hold it
            // literally.
            Application.OpenUrl("https://example.org/?q=$(id)");

            // The opener is a separate process, so the test polls for its file. If none appears
            // within 20 seconds, the read below throws and fails the test.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(output) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.Equal("https://example.org/?q=$(id)", File.ReadAllText(output));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        Application.UrlOpener = "/nonexistent/opener";
        Application.OpenUrl("https://example.org/");
        Assert.True(Logged.Contains(LogLevel.Warning, "cannot open [https://example.org/]"));
    }

    [Fact]
    public void Posted_actions_run_in_the_next_frame_and_failures_are_logged()
    {
        var ran = new List<string>();
        // The failing action is posted first to show that it does not keep the next one from
        // running. An action posted while the queue is being run waits a frame, hence "second@2".
        MainThreadDispatcher.Post(() => throw new InvalidOperationException("posted failure"));
        MainThreadDispatcher.Post(() =>
        {
            ran.Add($"first@{Time.FrameCount}");
            MainThreadDispatcher.Post(() => ran.Add($"second@{Time.FrameCount}"));
        });
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal(["first@1", "second@2"], ran);
        Assert.True(Logged.Contains(LogLevel.Error, "posted failure"));
    }

    [Fact]
    public void Pause_from_another_thread_is_delivered_on_the_main_thread()
    {
        var probe = new SceneObject("p").AddComponent<PauseProbe>();
        Engine.Step(0.1f);
        OnOtherThread(() => Application.SetPaused(true));
        Assert.Null(probe.ThreadOfCall);
        Engine.Step(0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.ThreadOfCall);
        Assert.True(Application.IsPaused);
    }

    /// <summary>
    /// Joining makes the action's effects visible to the caller before it goes on, and the timeout
    /// turns a hang into a failed test. An exception in the action is not passed back; it would go
    /// unhandled on that thread.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
    }

    private sealed class PauseProbe : Behaviour
    {
        /// <summary>
        /// Null until the pause arrives, so it shows both that the call was made and on which
        /// thread.
        /// </summary>
        public int? ThreadOfCall { get; private set; }

        protected override void OnPause(bool paused) => ThreadOfCall = Environment.CurrentManagedThreadId;
    }

    private sealed class QuitAfter : Behaviour
    {
        public int Frames { get; set; }

        protected override void OnFrame()
        {
            // Counts down before comparing, so Frames = 3 quits in the third frame.
            if (--Frames == 0)
            {
                Application.Quit();
            }
        }
    }
}
