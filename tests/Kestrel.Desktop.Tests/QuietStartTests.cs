namespace Kestrel.Desktop.Tests;

/// <summary>A normal start to the running game prints no warning on the console; the log file keeps its warnings.</summary>
[Collection(Window.WindowCollection.Name)]
public sealed class QuietStartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-quiet-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_normal_start_prints_no_warning_and_no_sound_library_chatter(bool headless)
    {
        var run = new ProgramRun(Path.Combine(_root, "data")) { Headless = headless };

        var (code, log) = await run.RunAsync("--frames", "600", "--accept-agreement");

        Assert.True(code == 0, log);
        Assert.Contains("LoginPanel: shown", log);
        // The SDK started with the agreement, before the scripts existed; its result waited for them.
        Assert.Contains("Sdk: initialised", log);
        Assert.Contains("[Warning] CreatePanel::>> LoginPanel", log);
        Assert.DoesNotContain("ALSA", run.ConsoleOutput);
        Assert.Contains("[Info] CreatePanel::>> LoginPanel", run.ConsoleOutput);
        // Without a sound card the window's audio back-end says so in its one line; nothing else may warn.
        var warnings = run.ConsoleOutput.Split('\n').Where(l => l.Contains("[Warning]") || l.Contains("[Error]"));
        Assert.All(warnings, l => Assert.Contains("Audio: no audio device, sound plays silently", l));
    }
}
