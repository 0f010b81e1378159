using System.Text.RegularExpressions;
using Kestrel.DevServers;
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The real program in a window (Xvfb in the tests) whose update brings a Game.Update that fails every frame: the
/// developer sees the error once in the log, its repeats counted, and the red banner at the top of the window.
/// </summary>
[Collection(Window.WindowCollection.Name)]
public sealed partial class ScriptErrorBannerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-banner-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_Game_Update_failing_every_frame_is_logged_once_and_shown_in_the_window_banner()
    {
        var (updateFolder, failingLine) = BuildBrokenUpdate();
        await using var update = new UpdateFileServer(0, updateFolder);
        await using var info = new InfoServer(0, new InfoAnswer { ResVersion = "2100000000", UpdateUrl = update.Url });
        info.Asked += query => info.Answer = info.Answer with { Version = query["v"] };
        var shot = Path.Combine(_root, "script-error-banner.png");
        var run = new ProgramRun(Path.Combine(_root, "data")) { Headless = false };

        var (code, log) = await run.RunAsync("--frames", "420", "--accept-agreement", "--info-url", info.Url, "--screenshot", shot);

        Assert.True(code == 0, log);
        // The run's output holds the console's copy of each error too; the log file has each line once.
        log = File.ReadAllText(run.StateFolder + "kestrel.log");
        Assert.Single(FullErrorLine().Matches(log));
        Assert.Contains($"LuaException: Logic/Game.lua:{failingLine}: attempt to index local 'state' (a nil value)\n" +
            $"stack traceback:\n\tLogic/Game.lua:{failingLine}: in function 'failOnPurpose'", log);
        Assert.Matches(@"failed: Logic/Game\.lua:\d+: attempt to index local 'state' \(a nil value\) … repeated \d+ times", log);

        Keep(shot);
        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        var width = image.Width;
        Assert.True(Fraction(image, 0, width, 2, 10, IsBannerRed) > 0.9, "the strip across the top is red");
        Assert.True(Fraction(image, 0, width, 90, 100, IsBannerRed) < 0.1, "below the strip the game shows");
        Assert.True(Fraction(image, 0, width / 2, 14, 58, IsLight) > 0.01, "the strip carries light text");
    }

    [GeneratedRegex("GameManager.OnFrame of 'GameManager' failed: Kestrel.Scripting.LuaException")]
    private static partial Regex FullErrorLine();

    // The sample game's update folder, as the build lays it out, with a Game.Update that fails on every frame.
    private (string Folder, int FailingLine) BuildBrokenUpdate()
    {
        var content = Path.Combine(_root, "content");
        ProgramRun.CopyUpdateContent(content);
        var game = Path.Combine(content, "lua", "Logic", "Game.lua");
        var failingLine = File.ReadAllLines(game).Length + 2;
        File.AppendAllText(game, """

            local function failOnPurpose() local state = nil; return state.frame end
            local update = Game.Update
            function Game.Update() update() failOnPurpose() end

            """);
        var output = Path.Combine(_root, "update");
        BundleBuilder.Build(new BundleBuildOptions(content, output));
        return (output, failingLine);
    }

    private static double Fraction(Texture image, int x0, int x1, int y0, int y1, Func<Rgba32, bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                hits += test(image.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return (double)hits / ((x1 - x0) * (y1 - y0));
    }

    private static bool IsBannerRed(Rgba32 c) => c.R > 110 && c.G < 70 && c.B < 70;

    private static bool IsLight(Rgba32 c) => c.R > 200 && c.G > 160 && c.B > 160;

    // KESTREL_SCREENSHOT_DIR keeps the screenshot for a person to look at.
    private static void Keep(string shot)
    {
        if (Environment.GetEnvironmentVariable("KESTREL_SCREENSHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
