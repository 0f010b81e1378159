using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Kestrel;
using Kestrel.Platform;
using VellumEngine;

/// <summary>
/// A text whose &lt;a href=ADDRESS&gt;label&lt;/a&gt; links show in the link colour with an underline and can be
/// clicked; by default a click opens the address in the web view of "LoadingCanvas/WebView", with the agreement and
/// privacy pages titled.
/// </summary>
public partial class HyperlinkText : Text, IPointerClickHandler
{
    /// <summary>The channel whose agreement and privacy pages live at the alternative addresses.</summary>
    public const int AlternativePagesChannel = 15;

    // names scripts and peers rely on
    /// <summary>The text as displayed: links replaced by coloured labels.</summary>
    public string colorAddedStr = string.Empty;

    /// <summary>The links found in the text.</summary>
    public List<HyperlinkInfo> hrefInfos = new();

    // One per thread rather than per process, so that two engines on two threads never share it.
    [ThreadStatic]
    private static StringBuilder? s_textRebuild;

    /// <summary>Raised with the link address when a link is clicked.</summary>
    protected ControlEvent<string> onHrefClickCB = new();

#pragma warning disable IDE1006 // names scripts and peers rely on
    /// <summary>Vertices per character.</summary>
    public const int perCharVerCount = 4;

    /// <summary>A link: the address in group 1, the label in group 2.</summary>
    public const string pattern = "<a href=([^>\\n\\s]+)>(.*?)(</a>)";

    /// <summary>Opens a label in the link colour.</summary>
    public const string colorStartStr = "<color=#02d4c6>";

    /// <summary>Closes the link colour.</summary>
    public const string colorEndStr = "</color>";

    /// <summary>Any rich-text tag.</summary>
    public const string otherPattern = "<.+?>";
#pragma warning restore IDE1006

    /// <summary>The compiled link pattern; the dot also matches line breaks.</summary>
    protected static readonly Regex s_HrefRegex = HrefRegex();

    /// <summary>The compiled tag pattern; the dot also matches line breaks.</summary>
    protected static readonly Regex otherRegex = OtherRegex();

    /// <summary>The component itself, looked up on its own object when created.</summary>
    protected HyperlinkText? mHyperlinkText;

    private static readonly Rgba32 s_linkColor = new(2, 212, 198, 255);
    private const string Dash = "\u2014";
    private readonly TextGenerator _dashGenerator = new();
    private readonly List<string> _hits = new();

    /// <summary>Working buffer for the rewrite, shared by all instances on the thread.</summary>
    protected static StringBuilder textRebuild => s_textRebuild ??= new StringBuilder();

    /// <summary>The click event: listeners get the address of the clicked link.</summary>
    public ControlEvent<string> onHrefClick
    {
        get => onHrefClickCB;
        set => onHrefClickCB = value ?? new ControlEvent<string>();
    }

    /// <summary>Rewrites the text: every link becomes its label in the link colour, and <see cref="hrefInfos"/> lists the links' vertex ranges.</summary>
    public virtual string GetDealedText(string text)
    {
        textRebuild.Clear();
        hrefInfos.Clear();
        var visible = 0;
        var read = 0;
        foreach (Match match in s_HrefRegex.Matches(text))
        {
            var prefix = text.AsSpan(read, match.Index - read);
            var start = visible + CountNonWhitespace(prefix) - TagLength(text, read, match.Index - read);
            var label = match.Groups[2];
            // White space in the label is not counted either: the generator lays out no quad for it.
            var end = start + CountNonWhitespace(label.ValueSpan) - TagLength(text, label.Index, label.Length);
            hrefInfos.Add(new HyperlinkInfo
            {
                startIndex = start * perCharVerCount,
                endIndex = end * perCharVerCount,
                linkUrl = match.Groups[1].Value,
            });
            textRebuild.Append(prefix).Append(colorStartStr).Append(label.ValueSpan).Append(colorEndStr);
            visible = end;
            read = match.Index + match.Length;
        }

        textRebuild.Append(text.AsSpan(read));
        return textRebuild.ToString();
    }

    /// <inheritdoc />
    protected override string LaidOutText => colorAddedStr;

    /// <inheritdoc />
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        colorAddedStr = GetDealedText(Value);
    }

    /// <summary>Raises the click event for every link one of whose characters lies under the pointer.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Camera.ScreenPointToLocalPoint(Rect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            local = Vector2.Zero;
        }

        // A listener may change the text (a web page loading the next one), so the hits are taken first.
        _hits.Clear();
        foreach (var info in hrefInfos)
        {
            foreach (var area in info.clickAreas)
            {
                if (area.Contains(local))
                {
                    _hits.Add(info.linkUrl);
                    break;
                }
            }
        }

        foreach (var address in _hits)
        {
            onHrefClickCB.Invoke(address);
        }
    }

    /// <summary>The default click listener: opens the address in the web view, titled for the agreement and privacy pages.</summary>
    public virtual void OnHyperlinkTextInfo(string address)
    {
        var panel = SceneObject.Find("LoadingCanvas") is { } canvas ? Util.Child(canvas, "WebView") : null;
        if (panel?.GetComponent<WebView>() is not { } webView)
        {
            Util.LogWarning($"HyperlinkText: no web view at LoadingCanvas/WebView to open {address}");
            return;
        }

        var (url, title) = PageFor(address, PlatformSettings.Current, ChannelType());
        webView.OpenURL(url, title);
    }

    /// <summary>The address to open and the title to show for a clicked address on a channel.</summary>
    public static (string Url, string Title) PageFor(string address, PlatformSettings pages, int channelType)
    {
        var alternative = channelType == AlternativePagesChannel;
        if (address == pages.UserAgreementUrl)
        {
            return (alternative ? pages.UserAgreementUrlAlternative : address, "用户协议");
        }

        if (address == pages.PrivacyPolicyUrl)
        {
            return (alternative ? pages.PrivacyPolicyUrlAlternative : address, "隐私政策");
        }

        return (address, string.Empty);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        mHyperlinkText = SceneObject.GetComponent<HyperlinkText>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        onHrefClickCB.AddListener(OnHyperlinkTextInfo);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        onHrefClickCB.RemoveListener(OnHyperlinkTextInfo);
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        PopulateText(mesh, colorAddedStr);
        // Laid out after the text: should the dash's glyph repack the font atlas, the text is rebuilt next frame
        // (its generator then lags the atlas), while the dash's coordinates are always current.
        var dash = hrefInfos.Count > 0 ? DashQuad() : null;
        var count = mesh.VertexCount;
        foreach (var info in hrefInfos)
        {
            info.clickAreas.Clear();
            if (info.startIndex >= count)
            {
                continue;
            }

            for (var i = info.startIndex; i + 2 < Math.Min(info.endIndex, count); i += perCharVerCount)
            {
                var topLeft = mesh.GetVertex(i).Position;
                var bottomRight = mesh.GetVertex(i + 2).Position;
                info.clickAreas.Add(new ClickAreas(topLeft.X, bottomRight.X, bottomRight.Y, topLeft.Y));
            }
        }

        if (dash is { } uv)
        {
            foreach (var info in hrefInfos)
            {
                foreach (var area in info.clickAreas)
                {
                    AddUnderline(mesh, new Vector2(area.xMin, area.yMin), new Vector2(area.xMax, area.yMin), uv);
                }
            }
        }
    }

    private static void AddUnderline(MeshBuilder mesh, Vector2 start, Vector2 end, in DashUv uv)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        quad[0] = new UIVertex(new Vector3(start.X - 2, start.Y, 0), s_linkColor, uv.TopLeft);
        quad[1] = new UIVertex(new Vector3(end.X + 2, end.Y, 0), s_linkColor, uv.TopRight);
        quad[2] = new UIVertex(new Vector3(end.X + 2, end.Y - 4, 0), s_linkColor, uv.BottomRight);
        quad[3] = new UIVertex(new Vector3(start.X - 2, start.Y - 4, 0), s_linkColor, uv.BottomLeft);
        mesh.AddQuad(quad);
    }

    private DashUv? DashQuad()
    {
        _dashGenerator.Populate(Dash, GenerationSettings(Rect.Size));
        var vertices = _dashGenerator.Vertices;
        return vertices.Count < 4 ? null : new DashUv(vertices[0].Uv, vertices[1].Uv, vertices[2].Uv, vertices[3].Uv);
    }

    private static int ChannelType()
    {
        var sdk = SdkManager.Instance;
        return sdk is not null && sdk.IsAlive && sdk.sdkClass is not null ? sdk.GetChannelType() : PlatformSettings.Current.ChannelType;
    }

    private static int CountNonWhitespace(ReadOnlySpan<char> text)
    {
        var count = 0;
        foreach (var c in text)
        {
            // The class \s of regular expressions: every Unicode white space.
            if (!char.IsWhiteSpace(c))
            {
                count++;
            }
        }

        return count;
    }

    private static int TagLength(string text, int start, int length)
    {
        var total = 0;
        foreach (var tag in otherRegex.EnumerateMatches(text.AsSpan(start, length)))
        {
            total += tag.Length;
        }

        return total;
    }

    private readonly record struct DashUv(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft);

    // Generated at build time: compiling them at run time cost the start scene's first frame some 20 ms.
    [GeneratedRegex(pattern, RegexOptions.Singleline)]
    private static partial Regex HrefRegex();

    [GeneratedRegex(otherPattern, RegexOptions.Singleline)]
    private static partial Regex OtherRegex();
}
