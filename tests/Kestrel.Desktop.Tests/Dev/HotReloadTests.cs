/*
 * Checks script reloading in the real program by saving one good and one broken version of
 * Game.lua while it runs. The test learns from the log when each save has taken effect, and only
 * then goes on. After the run it reads the log for the kept data and the error, and the screenshot
 * for the banner. The run has 900 frames, and all the waits have to be met within them.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>
/// The real program in development mode, in a window: a script saved while the game runs is reloaded with its data
/// kept, and a broken save shows in the log and the error banner while the game goes on with its old code.
/// </summary>
[Collection(Window.WindowCollection.Name)]
public sealed partial class HotReloadTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-reload-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_saved_script_is_reloaded_keeping_its_data_and_a_broken_save_keeps_the_old_code()
    {
        var content = Path.Combine(_root, "content");
        ProgramRun.CopyUpdateContent(content);
        var game = Path.Combine(content, "lua", "Logic", "Game.lua");
        var original = File.ReadAllText(game);
        var shot = Path.Combine(_root, "hot-reload-broken-save.png");
        // A screenshot needs the window; the program refuses one together with --headless.
        var run = new ProgramRun(Path.Combine(_root, "data")) { Headless = false };

        var running = run.RunAsync("--dev-content", content, "--frames", "900", "--accept-agreement", "--screenshot", shot);
        await RunLog.WaitFor(run, running, "game running, scripts started");
        // The added code wraps the old Update, so the frame count goes on. It logs the count once,
        // at its first call, and then a line at every 30th frame.
        File.WriteAllText(game, original + """

            local update, reported = Game.Update, false
            function Game.Update()
              update()
              if not reported then reported = true Kestrel.Util.Log("new Update, frames kept: " .. Game.frames) end
              if Game.frames % 30 == 0 then Kestrel.Util.Log("new Update at frame " .. Game.frames) end
            end
            """);
        await RunLog.WaitFor(run, running, "new Update, frames kept");
        File.WriteAllText(game, "Game = {\n  frames = = 0\n}\n");
        await RunLog.WaitFor(run, running, "not reloaded");
        // Lines logged so far prove nothing about the time after the broken save, so they are
        // counted and the wait asks for a later one.
        var ticksAfterBrokenSave = TickCount(RunLog.Read(run));
        await RunLog.WaitFor(run, running, "new Update at frame", after: ticksAfterBrokenSave);
        var (code, log) = await running;

        Assert.True(code == 0, log);
        Assert.Matches(@"Dev: reloaded Logic/Game\.lua in \d+ ms, tables kept: Game", log);
        var kept = int.Parse(FramesKept().Match(log).Groups[1].Value);
        // A reset to 0 would have been counted up to 1 by the first new Update, so only a larger
        // number proves that the table was kept.
        Assert.True(kept > 1, $"Game.frames was reset to {kept} by the reload");
        Assert.Contains("Dev: Logic/Game.lua not reloaded, the game keeps running its old code: Logic/Game.lua:2: unexpected symbol near '='", log);
        DevShots.Keep(shot);
        // Looks at rows 2 to 9 over the width, up to 1280 columns; more than nine tenths of those
        // pixels must be red.
        Assert.True(DevShots.Fraction(shot, 0, 1280, 2, 10, DevShots.IsBannerRed) > 0.9, "the error banner shows across the top");
    }

    [GeneratedRegex(@"new Update, frames kept: (\d+)")]
    private static partial Regex FramesKept();

    private static int TickCount(string log) => Regex.Count(log, "new Update at frame");
}
