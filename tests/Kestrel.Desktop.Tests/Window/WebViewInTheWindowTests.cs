/*
 * Drives the built program on a private X display and follows links with real clicks, from the
 * agreement to a first page, a second page and a missing one, then closes the web view. The
 * display starts with the test object, InitializeAsync adds the scratch folder and the page
 * server, and DisposeAsync takes them down. Each click is confirmed twice: WaitForLog waits for
 * the load message, then WaitFor polls screenshots, because the log can run ahead of the drawing.
 * Links turns a screenshot into click points by colour alone, so the test needs no knowledge of
 * the page layout.
 */
using System.Text;
using Kestrel.DevServers;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The agreement's links and the in-window web view as a player uses them: real clicks on the link texts of the
/// first-run agreement and of the pages, pages served on loopback by the test. The window is 1280×720, one scene
/// unit per pixel.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WebViewInTheWindowTests : IAsyncLifetime
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int TitleBar = 54;
    private static readonly (byte, byte, byte) s_titleBarColour = (41, 48, 64);
    private static readonly (byte, byte, byte) s_white = (255, 255, 255);

    /// <summary>
    /// The program's data, log and default screenshot folders are all derived from paths below this
    /// one, so the unique name keeps runs apart and one recursive delete clears them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-webview-" + Guid.NewGuid().ToString("N"));
    private readonly XvfbDisplay _display = XvfbDisplay.Start();
    private LoopbackHttpServer _pages = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // The relative links resolve against the page's own address, so they come back to this
        // server. The name under .invalid is reserved never to resolve; that link is there to be
        // counted, not clicked. Paths without a case, missing.html among them, get the 404 that
        // the last click relies on.
        _pages = new LoopbackHttpServer(0, request => request.Path switch
        {
            "/first.html" => Html("""
                <html><head><title>First</title></head><body>
                <h1>First heading</h1>
                <p>A paragraph of the first page.</p>
                <ul><li>Item one</li><li>Item two</li></ul>
                <p><a href="second.html">Second page</a> and then <a href="https://pages.invalid/">elsewhere</a></p>
                </body></html>
                """),
            "/second.html" => Html("""
                <html><head><title>Second</title></head><body>
                <h2>Second heading</h2><p>Reached by a click. <a href="missing.html">Missing page</a></p>
                </body></html>
                """),
            _ => DevHttpResponse.NotFound(request.Path),
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The test's using declaration has already ended the program by now, so nothing still
        // draws on the display or writes to the folder.
        await _pages.DisposeAsync();
        _display.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_agreement_link_opens_its_page_in_the_window_and_page_links_load_the_next_page_or_show_the_failure()
    {
        var first = _pages.BaseUrl + "first.html";
        var settings = Path.Combine(_root, "settings.json");
        // In this raw string single braces are JSON and only double braces insert a value.
        File.WriteAllText(settings, $$"""
            { "DevServers": false, "Platform": { "UserAgreementUrl": "{{first}}", "PrivacyPolicyUrl": "{{_pages.BaseUrl}}privacy.html" } }
            """);
        using var program = WindowedProgram.Start(_display, Path.Combine(_root, "data"), null, "--settings", settings);
        program.WaitForLog("GameManager: waiting for the player to accept the agreement");
        var agreementLinks = Links(program.Screenshot("webview-agreement"));
        Assert.True(agreementLinks.Count == 2, $"the agreement's two links, found {agreementLinks.Count}");

        // Links are ordered left to right, so index 0 is the leftmost one; the log line awaited
        // next shows that it leads to UserAgreementUrl.
        program.Click(agreementLinks[0].X, agreementLinks[0].Y);
        program.WaitForLog("call onLoadFinish : " + first);
        // WaitFor also returns a shot when its condition was never met, so the conditions that
        // matter are asserted again below.
        var page = WaitFor(program, "webview-first-page", shot => Links(shot).Count == 2);
        Assert.True(page.IsNear(20, TitleBar / 2, s_titleBarColour), $"title bar {page.At(20, TitleBar / 2)}");
        // The rectangle spans x 560 to 719, centred on the window's middle at 640, and y 8 to 47,
        // inside the 54-pixel bar.
        Assert.True(CountWhere(page, 560, 8, 160, 40, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "the title 用户协议 in the bar");
        Assert.True(page.IsNear(Width - 10, Height - 10, s_white), "the page is white to the window's edges");
        // Heading, paragraph and list lines: dark text in bands below the bar.
        Assert.True(CountWhere(page, 24, TitleBar, 600, 70, c => c.R < 90 && c.G < 90) > 400, "the large heading");
        Assert.True(CountWhere(page, 24, TitleBar + 70, 600, 150, c => c.R < 90 && c.G < 90) > 300, "the paragraph and the list");
        var links = Links(page);
        Assert.True(links.Count == 2, $"two links on the first page, found {links.Count}");

        program.Click(links[0].X, links[0].Y);
        program.WaitForLog("call onLoadFinish : " + _pages.BaseUrl + "second.html");
        var second = WaitFor(program, "webview-second-page", shot => Links(shot).Count == 1);
        var next = Links(second);
        Assert.True(next.Count == 1, $"one link on the second page, found {next.Count}");

        program.Click(next[0].X, next[0].Y);
        program.WaitForLog("call onLoadFail : " + _pages.BaseUrl + "missing.html");
        // A blank page would have no links either, so the heading count and the log text below are
        // what prove the failure page.
        var failed = WaitFor(program, "webview-failed-page", shot => Links(shot).Count == 0);
        Assert.Empty(Links(failed));
        Assert.True(CountWhere(failed, 24, TitleBar, 400, 70, c => c.R < 90 && c.G < 90) > 300, "the failure heading");
        Assert.Contains("WebView: [" + _pages.BaseUrl + "missing.html] could not be shown: HTTP 404", program.Log());

        // 关闭 in the title bar closes the panel: the agreement, still waiting, is seen again.
        program.Click(1224, TitleBar / 2);
        var closed = WaitFor(program, "webview-closed", shot => shot.IsNear(720, 580, (217, 140, 51)));
        Assert.True(closed.IsNear(720, 580, (217, 140, 51)), $"the agreement's 同意 after closing: {closed.At(720, 580)}");
        // Exit code 0 shows that the program handled the termination signal and shut down in
        // order.
        Assert.Equal(0, program.Terminate());
    }

    // The next frames may not be drawn yet when a click returns; a few screenshots a moment apart.
    private static Screenshot WaitFor(WindowedProgram program, string name, Func<Screenshot, bool> done)
    {
        var shot = program.Screenshot(name);
        // At most 21 screenshots are taken, with about two seconds of sleep between them in total.
        for (var i = 0; i < 20 && !done(shot); i++)
        {
            Thread.Sleep(100);
            shot = program.Screenshot(name);
        }

        return shot;
    }

    private static DevHttpResponse Html(string html) => new(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    // One point per link label, left to right: the runs of link colour below the title bar (a label's characters
    // are joined by their underlines), each clicked on its most inked column, where a character's glyph stands,
    // a third of the way down the run.
    private static List<(int X, int Y)> Links(Screenshot shot)
    {
        // Keyed by x and sorted, so the walk below goes left to right. Rows are folded together,
        // which means that links sharing a column count as one: pages used here must keep their
        // links side by side.
        var columns = new SortedDictionary<int, (int Top, int Bottom, int Count)>();
        for (var y = TitleBar; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (IsLink(shot.At(x, y)))
                {
                    // A column inked at rows 200, 201 and 215 ends as (200, 215, 3).
                    columns[x] = columns.TryGetValue(x, out var c) ? (Math.Min(c.Top, y), Math.Max(c.Bottom, y), c.Count + 1) : (y, y, 1);
                }
            }
        }

        var links = new List<(int X, int Y)>();
        var run = new List<(int X, int Top, int Bottom, int Count)>();
        void Close()
        {
            if (run.Count > 0)
            {
                var inked = run.MaxBy(c => c.Count);
                var top = run.Min(c => c.Top);
                var bottom = run.Max(c => c.Bottom);
                // A run from row 200 to 221 is clicked at 200 + 21 / 3 = 207, above the underline.
                links.Add((inked.X, top + ((bottom - top) / 3)));
                run.Clear();
            }
        }

        foreach (var (x, c) in columns)
        {
            // After column 180, column 192 still joins the run, while 193 starts a new link.
            if (run.Count > 0 && x - run[^1].X > 12)
            {
                Close();
            }

            run.Add((x, c.Top, c.Bottom, c.Count));
        }

        // No gap follows the last run, so it is closed here; without link pixels this adds nothing
        // and the list stays empty.
        Close();
        return links;
    }

    /// <summary>
    /// The difference matters near the limits: red 50 with green 165 passes both single tests but
    /// differs by only 115, so it is refused.
    /// </summary>
    private static bool IsLink((byte R, byte G, byte B) c) => c.R < 60 && c.G > 160 && c.B > 150 && c.G - c.R > 120;

    private static int CountWhere(Screenshot shot, int x0, int y0, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (test(shot.At(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
