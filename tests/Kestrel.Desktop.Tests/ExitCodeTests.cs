/*
 * Starts the built program as a child process under different options and environments, and checks
 * the exit code together with the log or console lines that explain it. Each test gives ProgramRun
 * a data folder under its own random _root; the log and preferences go to a sibling folder ending
 * in .state, so deleting _root clears both. A --frames limit ends runs whose boot would otherwise
 * keep waiting.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>The exit codes that checks and scripts rely on, from the real program.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so without this check a run that wrote
        // nothing would add a second failure to the test's own.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public async Task A_headless_first_run_waits_for_the_agreement_and_exit_after_start_ends_it_with_1()
    {
        var run = new ProgramRun(Path.Combine(_root, "data"));

        // The limit has four digits and the last check accepts at most three, so a run that used
        // up all 1200 frames would fail there.
        var (code, log) = await run.RunAsync("--exit-after-start", "--frames", "1200");

        Assert.True(code == 1, log);
        Assert.Contains("GameManager: waiting for the player to accept the agreement", log);
        Assert.Contains("run with --accept-agreement to accept it unattended", log);
        Assert.Contains("--exit-after-start ends the run", log);
        Assert.DoesNotContain("GameManager: extracting", log);
        // Far fewer frames than the limit: the run ended as soon as the boot waited.
        Assert.Matches("engine loop stopped after [0-9]{1,3} frames", log);
    }

    /// <summary>
    /// The boot stops at the same dialog in all three cases and only the options change the code:
    /// using up the frames is a normal end with 0, unless --expect-start makes the missing game
    /// start a failure, while --exit-after-start gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--exit-after-start" }, 1)]
    [InlineData(new[] { "--frames", "200" }, 0)]
    [InlineData(new[] { "--frames", "200", "--expect-start" }, 1)]
    public async Task A_boot_that_stops_at_the_notice_dialog_ends_as_the_options_ask(string[] options, int expected)
    {
        var run = new ProgramRun(Path.Combine(_root, "data"));
        // Nothing listens there: the version check fails and shows its retry dialog.
        string[] args = [.. options, "--accept-agreement", "--info-url", "http://127.0.0.1:9/info/"];

        var (code, log) = await run.RunAsync(args);

        Assert.True(code == expected, log);
        Assert.Contains("GameManager: notice \"网络连接失败\" [重试]", log);
    }

    [Theory]
    [InlineData("0", "engine loop running headless uncapped")]
    [InlineData("30", "engine loop running headless at 30 frames per second")]
    public async Task The_frame_rate_follows_the_command_line(string fps, string line)
    {
        var run = new ProgramRun(Path.Combine(_root, "data"));

        var (code, log) = await run.RunAsync("--frames", "5", "--accept-agreement", "--fps", fps);

        Assert.True(code == 0, log);
        Assert.Contains(line, log);
    }

    /// <summary>
    /// A null value removes DISPLAY from the child's environment, which it would otherwise inherit
    /// from the test process; the second case names a display that does not answer. The two must
    /// give different reasons.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4321", "the X display \":4321\" does not answer")]
    public async Task Without_a_display_the_window_refuses_with_one_line_and_exit_code_1(string? display, string why)
    {
        var run = new ProgramRun(Path.Combine(_root, "data")) { Headless = false };
        run.Environment["DISPLAY"] = display;

        var (code, log) = await run.RunAsync("--frames", "10");

        Assert.True(code == 1, log);
        Assert.Contains($"Kestrel: Window: no display: {why}; run with --headless to go without a window", run.ConsoleOutput);
    }

    [Fact]
    public async Task Preferences_that_cannot_be_opened_stop_the_boot_at_the_notice_and_end_the_run_with_1()
    {
        var run = new ProgramRun(Path.Combine(_root, "data"));
        // A folder where the preferences file belongs once killed the boot silently and aborted the process at exit.
        Directory.CreateDirectory(run.StateFolder + "preferences.json");

        // The notice waits for the logo (1.5 s) to go: 200 frames at 60 per second see it.
        var (code, log) = await run.RunAsync("--frames", "200", "--accept-agreement");

        Assert.True(code == 1, log);
        Assert.Contains($"Kestrel: Preferences: [{run.StateFolder}preferences.json] cannot be used: it is a folder, not a file", log);
        // RunAsync appends standard error to the log it returns, so only ConsoleOutput shows that
        // the message was printed as well as logged.
        Assert.Contains("cannot be used: it is a folder", run.ConsoleOutput);
        Assert.Contains("GameManager: notice \"存档文件无法使用，游戏无法继续：", log);
        Assert.DoesNotContain("GameManager: extracting", log);
        // The program must leave the folder in place, neither deleting it nor replacing it with a
        // file.
        Assert.True(Directory.Exists(run.StateFolder + "preferences.json"));
    }
}
