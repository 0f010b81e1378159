using System.Numerics;
using VellumEngine;

namespace Kestrel.Platform;

/// <summary>
/// The web view of the desktop, drawn inside the game window: it fetches a page (HTTPS, or HTTP on loopback),
/// parses it and shows its headings, paragraphs, lists and links as scrollable rich text inside margins given in
/// screen pixels from the edges of its object's rectangle. A link click loads the linked page in the same view; a
/// page that cannot be loaded shows why. Every load is reported to <see cref="Callback"/>.
/// </summary>
public sealed class WebPageView : Behaviour
{
    /// <summary>The largest page read; a larger one fails to load.</summary>
    public const long MaxPageBytes = 4L << 20;

    /// <summary>Space between the sides of the view and the page text, in interface units.</summary>
    public const float Padding = 24;

    private SceneObject? _frame;
    private WebPageText? _page;
    private ScrollView? _scroll;
    private WebRequest? _request;
    private int _load;
    private (int Left, int Top, int Right, int Bottom) _margins;
    private (Vector2 Min, Vector2 Max) _appliedOffsets = (new(float.NaN), new(float.NaN));

    /// <summary>Receives the start, finish and failure of every load.</summary>
    public IWebPageCallback? Callback { get; set; }

    /// <summary>The address of the page shown or loading, or null before the first load.</summary>
    public string? Url { get; private set; }

    /// <summary>The title of the page shown; empty while loading or after a failure.</summary>
    public string Title { get; private set; } = string.Empty;

    /// <summary>Whether a page is being fetched or prepared.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Whether the last load failed; the view then shows the failure.</summary>
    public bool Failed { get; private set; }

    /// <summary>Whether the view is shown.</summary>
    public bool Visible => _frame is { IsAlive: true, ActiveSelf: true };

    /// <summary>The margins in screen pixels: left, top, right, bottom.</summary>
    public (int Left, int Top, int Right, int Bottom) Margins => _margins;

    /// <summary>The text showing the page (created with the view).</summary>
    public WebPageText Page => EnsureFrame()._page!;

    /// <summary>Sets the distance of the view from the edges of its object's rectangle, in screen pixels.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        _margins = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        EnsureFrame().ApplyMargins();
    }

    /// <summary>Shows or hides the view.</summary>
    public void SetVisibility(bool visible) => EnsureFrame()._frame!.SetActive(visible);

    /// <summary>Starts loading an address; a page still loading is abandoned. Other schemes than HTTPS, or HTTP on loopback, are refused.</summary>
    public void LoadURL(string url)
    {
        EnsureFrame();
        _request?.Dispose();
        _request = null;
        var load = ++_load;
        Url = url ?? string.Empty;
        Title = string.Empty;
        IsLoading = true;
        Failed = false;
        Callback?.OnLoadStart(Url);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !WebRequest.IsSecureOrLocal(uri))
        {
            Log.Warning($"WebView: [{Url}] refused: only HTTPS addresses, or HTTP on this machine, are opened");
            Fail(load, "只能打开 HTTPS 地址（或本机的 HTTP 地址）");
            return;
        }

        ShowText(WebPageMarkup.Escape(Url));
        StartRoutine(Fetch(load, uri));
    }

    /// <inheritdoc />
    protected override void OnFrame() => ApplyMargins();

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _request?.Dispose();
        _request = null;
    }

    private System.Collections.IEnumerator Fetch(int load, Uri uri)
    {
        var request = _request = WebRequest.Get(uri.AbsoluteUri, MaxPageBytes);
        yield return request;
        if (load != _load)
        {
            yield break;
        }

        _request = null;
        if (request.IsNetworkError)
        {
            Fail(load, request.Error ?? "network error");
            yield break;
        }

        if (request.StatusCode is < 200 or > 299)
        {
            Fail(load, $"HTTP {request.StatusCode}");
            yield break;
        }

        // Parsing a large page takes a while: it runs beside the frame loop, and only the newest load is shown.
        var bytes = request.Bytes;
        var parsed = Task.Run(() =>
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return WebPageMarkup.Convert(stream, uri);
        });
        while (!parsed.IsCompleted)
        {
            yield return null;
        }

        if (load != _load)
        {
            yield break;
        }

        if (parsed.IsFaulted)
        {
            Fail(load, parsed.Exception?.GetBaseException().Message ?? "the page could not be read");
            yield break;
        }

        var (title, markup) = parsed.Result;
        Title = title;
        IsLoading = false;
        ShowText(markup);
        Callback?.OnLoadFinish(Url!);
    }

    private void Fail(int load, string reason)
    {
        if (load != _load)
        {
            return;
        }

        Log.Warning($"WebView: [{Url}] could not be shown: {reason}");
        IsLoading = false;
        Failed = true;
        ShowText(WebPageMarkup.Failure(Url ?? string.Empty, reason));
        Callback?.OnLoadFail(Url ?? string.Empty);
    }

    private void ShowText(string markup)
    {
        var page = Page;
        page.Value = markup;
        var content = page.Rect;
        content.AnchoredPosition = Vector2.Zero;
        _scroll?.StopMovement();
    }

    private void ApplyMargins()
    {
        if (_frame is null || !_frame.IsAlive)
        {
            return;
        }

        var scale = CanvasScale();
        var min = new Vector2(_margins.Left, _margins.Bottom) / scale;
        var max = -new Vector2(_margins.Right, _margins.Top) / scale;
        if (_appliedOffsets != (min, max))
        {
            var rect = UIRect.Get(_frame);
            rect.OffsetMin = min;
            rect.OffsetMax = max;
            _appliedOffsets = (min, max);
        }
    }

    private float CanvasScale()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && t.Parent is null)
            {
                return canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
            }
        }

        return 1;
    }

    // The view's objects: a white frame that clips and scrolls, and the page text inside it, last among the
    // object's children so it is drawn over them.
    private WebPageView EnsureFrame()
    {
        if (_frame is not null && _frame.IsAlive)
        {
            return this;
        }

        var frame = new SceneObject("WebPage");
        frame.Transform.SetParent(Transform, keepWorld: false);
        frame.SetActive(false);
        var rect = UIRect.Get(frame);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        frame.AddComponent<Image>().Color = Vector4.One;
        var scroll = frame.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        // The page scrolls inside a viewport set in from the frame's top and bottom, so no line touches its edges.
        var viewport = new SceneObject("Viewport");
        viewport.Transform.SetParent(frame.Transform, keepWorld: false);
        var viewportRect = UIRect.Get(viewport);
        viewportRect.AnchorMin = Vector2.Zero;
        viewportRect.AnchorMax = Vector2.One;
        viewportRect.OffsetMin = new Vector2(0, Padding / 2);
        viewportRect.OffsetMax = new Vector2(0, -Padding / 2);
        viewport.AddComponent<RectMask>();
        scroll.Viewport = viewportRect;

        var content = new SceneObject("Content");
        content.Transform.SetParent(viewport.Transform, keepWorld: false);
        var contentRect = UIRect.Get(content);
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = Vector2.One;
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(-2 * Padding, 0);
        contentRect.AnchoredPosition = Vector2.Zero;
        var page = content.AddComponent<WebPageText>();
        page.View = this;
        page.FontSize = WebPageMarkup.BodySize;
        page.LineSpacing = 1.25f;
        page.Alignment = TextAnchor.UpperLeft;
        page.HorizontalOverflow = HorizontalWrap.Wrap;
        page.VerticalOverflow = VerticalOverflow.Overflow;
        page.Color = new Vector4(0.13f, 0.14f, 0.17f, 1);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = contentRect;

        _frame = frame;
        _page = page;
        _scroll = scroll;
        _appliedOffsets = (new(float.NaN), new(float.NaN));
        ApplyMargins();
        return this;
    }
}
