/*
 * Runs the built program in a real window and judges the profiler overlay by the share of matching
 * pixels in two fixed rectangles, one for light figures and one for the coloured graph. The first
 * test presses keys on its own X display and compares window captures from before and after F3
 * with the image saved at exit. The second starts with --overlay and reads only the saved image.
 * Live captures are measured through Share and saved images through DevShots.Fraction, with the
 * same bounds and limits.
 */
using Kestrel.Desktop.Tests.Window;
using VellumEngine;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>
/// The profiler overlay over the sample game in a real window: F3 shows it, drawn by the engine above the game,
/// F4 writes the leak report, and the screenshot saved at exit leaves the overlay out unless --overlay asked for it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProfilerOverlayTests : IDisposable
{
    private readonly XvfbDisplay _display = XvfbDisplay.Start();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void F3_shows_the_overlay_over_the_game_F4_writes_the_leak_report_and_the_exit_screenshot_leaves_it_out()
    {
        var shot = Path.Combine(_root, "exit.png");
        // The display is passed in because the window, the key presses and the captures must all
        // meet on the same X server.
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, "--dev", "--accept-agreement", "--screenshot", shot);
        program.WaitForLog("game running, scripts started");

        var before = program.Screenshot("overlay-before-f3");
        program.Key("F3");
        program.WaitForLog("Dev: profiler overlay shown (F3)");
        // The log line tells that the overlay was switched on, not that a frame with it has
        // reached the window, so the capture waits half a second.
        Thread.Sleep(500);
        var shown = program.Screenshot("overlay-after-f3");
        program.Key("F4");
        var log = program.WaitForLog("Leaks: report written to");
        // The image read from shot below is saved at exit, so the program has to end before that
        // check.
        var code = program.Terminate();

        Assert.True(code == 0, program.Log() + program.StandardError());
        Assert.True(LightShare(before) < 0.002, "nothing is drawn in the top-right corner before F3");
        Assert.True(LightShare(shown) > 0.01, "the overlay's figures show in the top-right corner");
        Assert.True(BarShare(shown) > 0.005, "the frame-time graph shows its coloured bars");
        Assert.Contains("Leaks (F4): Lua references", log);
        // F3 was pressed only once, so the overlay is still on at exit; a low share here means it
        // was left out of the image, not that it was hidden.
        Assert.True(DevShots.Fraction(shot, 660, 1260, 20, 80, IsLight) < 0.002, "the exit screenshot leaves the overlay out");
    }

    [Fact]
    public async Task The_overlay_asked_for_with_the_option_shows_in_the_screenshot()
    {
        var shot = Path.Combine(_root, "profiler-overlay.png");
        var run = new ProgramRun(Path.Combine(_root, "data")) { Headless = false };

        var (code, log) = await run.RunAsync("--overlay", "--frames", "420", "--accept-agreement", "--screenshot", shot);

        Assert.True(code == 0, log);
        DevShots.Keep(shot);
        Assert.True(DevShots.Fraction(shot, 660, 1260, 20, 80, IsLight) > 0.01, "the overlay's figures show");
        Assert.True(DevShots.Fraction(shot, 660, 1260, 150, 250, IsBar) > 0.005, "the graph's bars show");
    }

    private static double LightShare(Screenshot screen) => Share(screen, 660, 1260, 20, 80, (r, g, b) => r > 180 && g > 180 && b > 180);

    /// <summary>
    /// Wrapping the channels in Rgba32 lets live captures go through the same colour test as saved
    /// images.
    /// </summary>
    private static double BarShare(Screenshot screen) => Share(screen, 660, 1260, 150, 250, (r, g, b) => IsBar(new Rgba32(r, g, b, 255)));

    /// <summary>
    /// The upper bounds are excluded: 660 to 1260 by 20 to 80 is 600 x 60 = 36,000 pixels, so a
    /// share above 0.01 means more than 360 hits.
    /// </summary>
    private static double Share(Screenshot screen, int x0, int x1, int y0, int y1, Func<byte, byte, byte, bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = screen.At(x, y);
                hits += test(r, g, b) ? 1 : 0;
            }
        }
        return (double)hits / ((x1 - x0) * (y1 - y0));
    }

    private static bool IsLight(Rgba32 c) => c.R > 180 && c.G > 180 && c.B > 180;

    // The graph's part colours: orange scripts, blue engine, green layout, purple draw.
    private static bool IsBar(Rgba32 c) =>
        (c.R > 200 && c.G is > 120 and < 190 && c.B < 90)
        || (c.R < 110 && c.G > 120 && c.B > 200)
        || (c.R < 130 && c.G > 170 && c.B < 140)
        || (c.R > 160 && c.G < 150 && c.B > 200);
}
