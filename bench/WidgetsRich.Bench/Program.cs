/*
 * Runs two benchmarks one after the other under a shared canvas and prints a line for each result;
 * the exit code is 0 unless an exception ends the run. The engine instance is made current and the
 * screen sized before that canvas is created. The text benchmark calls the layout directly in a
 * loop, while the web view benchmark starts a loopback server on a pool thread and steps whole
 * frames on the calling thread until the page has geometry. Both drop their first measurement as
 * warm-up and report the median of the rest.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using Kestrel.Platform;
using VellumEngine;
using VellumEngine.Raylib;

// The rich text's costs: re-laying out an emoji text (200 characters, 20 of them emoji tags), and the in-window
// web view from the request of a 50 KB loopback page to the first frame that draws it (in a window when there is
// a display, else the headless frame: fetch, parse, layout and geometry).
Log.ConsoleEnabled = false;
new EngineInstance().MakeCurrent();
Screen.SetSize(1280, 720);
var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

var (layoutUs, layoutBytes) = EmojiLayout(canvas);
Console.WriteLine($"bench: widgets.emoji_text_layout = {layoutUs:F1} us (median of 15 rounds of 500 re-layouts, 180 characters and 20 emoji tags)");
Console.WriteLine($"bench: widgets.emoji_text_layout.alloc = {layoutBytes:F0} B (per re-layout)");
var (ms, where) = WebViewPage(canvas);
Console.WriteLine($"bench: widgets.webview_page = {ms:F1} ms (median of 9 loads of a 50 KB loopback page, request to first drawn frame, {where})");
return 0;

static (double Us, double Bytes) EmojiLayout(Canvas canvas)
{
    var obj = new SceneObject("emoji");
    obj.Transform.SetParent(canvas.Transform, keepWorld: false);
    UIRect.Get(obj).SizeDelta = new Vector2(900, 400);
    var text = obj.AddComponent<EmojiText>();
    text.FontSize = 24;
    string[] tags = ["[smile]", "[laugh]", "[cry]", "[angry]", "[love]", "[cool]", "[sleep]", "[shock]"];
    var value = new StringBuilder();
    const string Words = "今天的任务完成了 great job 继续加油 see you ";
    for (var i = 0; i < 20; i++)
    {
        // Takes a nine-character window that moves through the phrase: the phrase has 32
        // characters, so starts wrap at 23 and run 0, 9, 18, 4 and so on. The highest possible
        // start, 22, ends at 31, so the slice stays in range. Twenty passes give 180 characters
        // plus 20 tags.
        value.Append(Words.AsSpan((i * 9) % (Words.Length - 9), 9)).Append(tags[i % tags.Length]);
    }

    text.Value = value.ToString();
    UISystem.BuildFrame();
    var rounds = new List<double>();
    for (var round = 0; round < 16; round++)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 500; i++)
        {
            // The text never changes here, so it is marked dirty before each rebuild to have the
            // layout done again.
            text.SetVerticesDirty();
            text.Rebuild();
        }

        // Round 0 carries JIT and first-use costs; leaving it out keeps 15 of the 16 rounds.
        if (round > 0)
        {
            rounds.Add(clock.Elapsed.TotalMicroseconds / 500);
        }
    }

    // Allocation is measured in a pass of its own, after the timed rounds have warmed the code up.
    // The counter covers the current thread only, so memory allocated on other threads is not in
    // the figure.
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 500; i++)
    {
        text.SetVerticesDirty();
        text.Rebuild();
    }

    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 500.0;
    // The canvas is shared, so the text is removed before the web view's frames are timed.
    EngineObject.DestroyImmediate(obj);
    return (Median(rounds), bytes);
}

static (double Ms, string Where) WebViewPage(Canvas canvas)
{
    var page = Encoding.UTF8.GetBytes(LargePage());
    var port = FreePort();
    using var listener = new HttpListener();
    listener.Prefixes.Add($"http://127.0.0.1:{port}/");
    listener.Start();
    var serving = Task.Run(() => Serve(listener, page));
    DesktopWindow? window = null;
    // An unset or empty DISPLAY, or a window that throws InvalidOperationException, leaves the
    // window null, and Frame then takes its headless path.
    if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
    {
        try
        {
            window = new DesktopWindow(new WindowOptions { Width = 1280, Height = 720, HighDpi = false, TargetFrameRate = 0, Audio = false });
        }
        catch (InvalidOperationException)
        {
            window = null;
        }
    }

    try
    {
        var obj = new SceneObject("WebView");
        obj.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var view = obj.AddComponent<WebPageView>();
        view.SetMargins(0, 54, 0, 0);
        view.SetVisibility(true);
        Frame(window);
        var times = new List<double>();
        for (var run = 0; run < 10; run++)
        {
            var clock = Stopwatch.StartNew();
            view.LoadURL($"http://127.0.0.1:{port}/page.html?{run}");
            // Failed is part of the condition so that a failed load enters the body and throws,
            // even when loading has ended and some geometry exists. The 30 second limit is checked
            // between frames.
            while (view.IsLoading || view.Page.Mesh.VertexCount == 0 || view.Failed)
            {
                if (view.Failed || clock.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new InvalidOperationException("the page did not load: " + view.Page.Value);
                }

                Frame(window);
            }

            if (run > 0)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            // Emptied and drawn once outside the timed span, because the wait above takes any
            // vertices as the finished page; geometry left from this run could end the next wait
            // early.
            view.Page.Value = string.Empty;
            Frame(window);
        }

        return (Median(times), window is null ? "headless frame" : "window frame under " + Environment.GetEnvironmentVariable("DISPLAY"));
    }
    finally
    {
        window?.Dispose();
        // Stopping the listener makes the pending GetContextAsync throw, which ends Serve; it
        // therefore has to come before the wait, which is bounded at five seconds.
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}

// One frame as the program runs it: the engine step and the interface, drawn in the window when there is one.
static void Frame(DesktopWindow? window)
{
    if (window is not null)
    {
        window.RunFrame(1f / 60f);
        return;
    }

    Engine.Step(1f / 60f);
    UISystem.BuildFrame();
}

// Answers one request at a time with the same bytes whatever the path or query, so the run number
// in the URL changes only the address.
static async Task Serve(HttpListener listener, byte[] page)
{
    while (listener.IsListening)
    {
        HttpListenerContext context;
        try
        {
            context = await listener.GetContextAsync();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            return;
        }

        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength64 = page.Length;
        await context.Response.OutputStream.WriteAsync(page);
        context.Response.Close();
    }
}

static string LargePage()
{
    var html = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Large page</title></head><body>");
    // The length is tested before each section and counts characters, so whole sections are added
    // until the text reaches at least 51,200 of them.
    for (var section = 0; html.Length < 50 * 1024; section++)
    {
        html.Append(CultureInfo.InvariantCulture, $"<h2>第 {section} 节 Section {section}</h2>");
        html.Append("<p>我们重视您的隐私。本政策说明我们收集哪些信息、如何使用以及您享有的权利。We describe what we collect and why, ");
        html.Append(CultureInfo.InvariantCulture, $"and how to <a href=\"/page.html?s={section}\">reach us</a> about it.</p>");
        html.Append("<ul><li>设备信息：设备型号、系统版本</li><li>游戏数据：角色、进度与充值记录</li><li>Contact: support</li></ul>");
    }

    return html.Append("</body></html>").ToString();
}

static int FreePort()
{
    // Port 0 lets the system pick a free port, needed because the HttpListener prefix must name a
    // number. The probe is stopped before returning so that the listener can bind it.
    var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    var port = ((IPEndPoint)probe.LocalEndpoint).Port;
    probe.Stop();
    return port;
}

static double Median(List<double> values)
{
    // Sorts the caller's list in place. With 15 values the result is index 7 and with 9 it is
    // index 4; an even count would give the upper of the two middle values.
    values.Sort();
    return values.Count == 0 ? double.NaN : values[values.Count / 2];
}
