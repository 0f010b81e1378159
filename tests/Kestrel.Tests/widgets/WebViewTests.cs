/*
 * Checks how web pages are turned into rich text and shown, from the converter alone up to
 * loading, link clicks, scrolling and failures. A loopback HTTP server supplies the pages, so
 * addresses are built from its BaseUrl. Most loading tests go through OpenPlugin(), which attaches
 * a Calls recorder before LoadURL so that the first event is caught too. Loading takes several
 * frames, so the tests wait with RunUntil for IsLoading to clear before they look at the page.
 */
using System.Numerics;
using System.Text;
using Kestrel.DevServers;
using Kestrel.Platform;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class WebViewTests : RichTextScene, IAsyncLifetime
{
    /// <summary>
    /// Mixes what the converter must keep with what it must drop or change: style and script
    /// blocks, runs of whitespace, escaped angle brackets, a relative link, a link with a space in
    /// its path and a link that is not a web address.
    /// </summary>
    private const string First = """
        <html><head><title>First page</title><style>p { color: red }</style></head>
        <body><h1>Welcome</h1><p>A paragraph   with
        spaces &lt;kept&gt; plain.</p>
        <ul><li>one</li><li>two <b>bold</b></li></ul>
        <ol><li>first</li></ol>
        <p><a href="/second.html">Second page</a> and <a href="https://b.example/x y">elsewhere</a>
        <a href="javascript:alert(1)">script</a></p><script>var hidden = 1;</script></body></html>
        """;

    private LoopbackHttpServer _server = null!;

    /// <summary>
    /// xUnit calls this before each test on a new instance, so each test has its own server and a
    /// request count that starts at zero.
    /// </summary>
    public Task InitializeAsync()
    {
        _server = new LoopbackHttpServer(0, request => request.Path switch
        {
            "/first.html" => Html(First),
            "/long.html" => Html("<html><body>" + string.Concat(Enumerable.Range(0, 120).Select(i => $"<p>Paragraph {i}</p>")) + "</body></html>"),
            "/second.html" => Html("<html><head><title>Second</title></head><body><h2>Second heading</h2></body></html>"),
            _ => DevHttpResponse.NotFound(request.Path),
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Markup_keeps_headings_paragraphs_lists_and_web_links_and_drops_the_rest()
    {
        using var html = new MemoryStream(Encoding.UTF8.GetBytes(First));
        // The base address is only used to resolve links, and nothing is fetched from it.
        // "/second.html" starts at the root, so the "dir" folder does not appear in the result.
        var (title, markup) = WebPageMarkup.Convert(html, new Uri("http://127.0.0.1:1/dir/first.html"));

        Assert.Equal("First page", title);
        // Escaped brackets come out full-width and so stay distinct from markup tags. The space in
        // the second link becomes %20, and the script link is reduced to its label.
        Assert.Equal(
            "<size=48><b>Welcome</b></size>\n\nA paragraph with spaces ＜kept＞ plain.\n\n• one\n• two <b>bold</b>\n\n1. first\n\n"
            + "<a href=http://127.0.0.1:1/second.html>Second page</a> and <a href=https://b.example/x%20y>elsewhere</a> script",
            markup);
    }

    [Fact]
    public void OpenURL_on_a_canvas_of_scale_2_leaves_108_pixels_for_the_title_bar_and_registers_the_logging_callback()
    {
        // The scale is set and laid out before the panel is built, because the expected top margin
        // of 108 holds for this scale.
        Canvas.ConstantScale = 2;
        Layout();
        var panel = WebViewPanel.Build(out var title, withPlugin: true);

        panel.GetComponent<WebView>()!.OpenURL(_server.BaseUrl + "first.html", "用户协议");

        var view = panel.GetComponent<WebPageView>()!;
        Assert.Equal((0, 108, 0, 0), view.Margins);
        Assert.True(view.Visible);
        Assert.Equal("用户协议", title.Value);
        Assert.IsType<WebViewCB>(view.Callback);
        // The finish message can only be looked for once loading has ended.
        RunUntil(() => !view.IsLoading, "the page loaded");
        Assert.Contains(Logged.Entries, e => e.Message == "call onLoadStart : " + _server.BaseUrl + "first.html");
        Assert.Contains(Logged.Entries, e => e.Message == "call onLoadFinish : " + _server.BaseUrl + "first.html");

        panel.GetComponent<WebView>()!.CloseView();
        Assert.False(view.Visible);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_clicked_link_loads_the_next_page_in_the_same_view()
    {
        var (view, calls) = OpenPlugin();
        view.LoadURL(_server.BaseUrl + "first.html");
        RunUntil(() => !view.IsLoading, "the first page");
        // The new text needs a layout pass before its click areas are read below.
        Layout();
        Assert.Equal("First page", view.Title);

        var link = view.Page.hrefInfos[0];
        var area = link.clickAreas[0];
        // Clicks the middle of the first link's first area, converted from the text's own
        // coordinates to a screen point.
        view.Page.OnPointerClick(ClickAt(ToScreen(view.Page.Rect, new Vector2((area.xMin + area.xMax) / 2, (area.yMin + area.yMax) / 2))));
        RunUntil(() => !view.IsLoading, "the second page");

        Assert.Equal(_server.BaseUrl + "second.html", view.Url);
        Assert.Equal("Second", view.Title);
        Assert.Equal("<size=40><b>Second heading</b></size>", view.Page.Value);
        // The order shows that the second load starts only after the first has finished, and that
        // the callback set once serves both pages.
        Assert.Equal(["start first.html", "finish first.html", "start second.html", "finish second.html"], calls.Lines);
    }

    [Fact]
    public void A_page_longer_than_the_view_scrolls_with_the_wheel_and_stops_at_its_end()
    {
        var (view, _) = OpenPlugin();
        view.LoadURL(_server.BaseUrl + "long.html");
        RunUntil(() => !view.IsLoading, "the long page");
        Layout();
        var scroll = view.SceneObject.GetComponentInChildren<ScrollView>()!;
        // Guards the test itself: with a page that fits the view, the scrolling below would prove
        // nothing.
        Assert.True(view.Page.Rect.Size.Y > 3000, $"the page text is {view.Page.Rect.Size.Y} high");

        scroll.OnScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0, -5) });
        // A wheel delta of -5 moves the page up by 100 units, so one step is worth 20.
        Assert.Equal(100, view.Page.Rect.AnchoredPosition.Y, 1);
        // These events ask for another 20,000 units in total, to run into the end of the page.
        for (var i = 0; i < 200; i++)
        {
            scroll.OnScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0, -5) });
        }

        var end = view.Page.Rect.AnchoredPosition.Y;
        // At the end the page's bottom edge meets the viewport's, so the offset is the page height
        // less the viewport height.
        Assert.Equal(view.Page.Rect.Size.Y - scroll.Viewport!.Size.Y, end, 1);
    }

    /// <summary>
    /// Each row holds the address, the reason shown on the page and a piece of the expected log
    /// message.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "missing.html", "HTTP 404", "" },
        { "file:///etc/passwd", "只能打开 HTTPS 地址", "WebView: [file:///etc/passwd] refused" },
        { "http://192.0.2.1/page", "只能打开 HTTPS 地址", "refused: only HTTPS addresses, or HTTP on this machine, are opened" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_page_that_cannot_load_shows_why_and_reports_the_failure(string address, string reason, string logged)
    {
        var (view, calls) = OpenPlugin();
        // A colon marks a complete address; "missing.html" has none and is put on the loopback
        // server.
        var url = address.Contains(':', StringComparison.Ordinal) ? address : _server.BaseUrl + address;

        view.LoadURL(url);
        RunUntil(() => !view.IsLoading, "the failure");

        Assert.True(view.Failed);
        Assert.Contains("页面加载失败", view.Page.Value, StringComparison.Ordinal);
        Assert.Contains(reason, view.Page.Value, StringComparison.Ordinal);
        Assert.Equal("fail " + url[(url.LastIndexOf('/') + 1)..], calls.Lines[^1]);
        Assert.Contains(Logged.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal));
        // The missing page costs exactly one request, while the refused addresses must leave the
        // server untouched.
        Assert.Equal(0, _server.RequestCount - (address == "missing.html" ? 1 : 0));
    }

    /// <summary>
    /// Activates the panel and shows the page view itself, without going through WebView.OpenURL,
    /// so a test can use its own callback.
    /// </summary>
    private (WebPageView View, Calls Calls) OpenPlugin()
    {
        var panel = WebViewPanel.Build(out _, withPlugin: true);
        panel.SetActive(true);
        var view = panel.GetComponent<WebPageView>()!;
        var calls = new Calls();
        view.Callback = calls;
        view.SetVisibility(true);
        return (view, calls);
    }

    private static DevHttpResponse Html(string html) => new(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    /// <summary>
    /// Keeps the events in order of arrival, with addresses cut to their last segment so that the
    /// expected lines do not depend on the server's address.
    /// </summary>
    private sealed class Calls : IWebPageCallback
    {
        public List<string> Lines { get; } = new();

        public void OnLoadStart(string url) => Lines.Add("start " + url[(url.LastIndexOf('/') + 1)..]);

        public void OnLoadFinish(string url) => Lines.Add("finish " + url[(url.LastIndexOf('/') + 1)..]);

        public void OnLoadFail(string url) => Lines.Add("fail " + url[(url.LastIndexOf('/') + 1)..]);
    }
}
