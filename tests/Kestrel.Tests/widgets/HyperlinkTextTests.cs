/*
 * Follows a HyperlinkText from its markup to a click. Setting Value yields a coloured string and,
 * per link, a range of vertex indexes; Layout then turns those ranges into click areas and
 * underlines; OnPointerClick looks a point up in the areas and raises onHrefClick with the
 * address. Tests that need areas therefore call Layout first, while those of the rewriting or of
 * PageFor do without it. Click points are computed in the text's own space and converted with
 * ToScreen.
 */
using System.Numerics;
using Kestrel.Platform;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class HyperlinkTextTests : RichTextScene
{
    /// <summary>
    /// The numbers are start and end pairs, one pair per link, counted in vertices at four per
    /// visible character, with the end exclusive. In the first row "abc" puts the start at 3 * 4 =
    /// 12, and the five letters of "hello" put the end at 12 + 20 = 32.
    /// </summary>
    public static TheoryData<string, string, int[]> Rewrites => new()
    {
        // Three visible characters before the link: the space is not counted.
        { "abc <a href=u1>hello</a>", "abc <color=#02d4c6>hello</color>", [12, 32] },
        // The second link's indexes continue after the first label's characters.
        { "<a href=u1>ab</a>x<a href=u2>cd</a>", "<color=#02d4c6>ab</color>x<color=#02d4c6>cd</color>", [0, 8, 12, 20] },
        // Tags and spaces in a label are not counted: the generator lays out neither.
        { "z<a href=u1><b>ok</b></a> <a href=u2>a b</a>y", "z<color=#02d4c6><b>ok</b></color> <color=#02d4c6>a b</color>y", [4, 12, 12, 20] },
        // Tags and line breaks before a link are not counted.
        { "<b>x</b>\ny<a href=u1>q</a>", "<b>x</b>\ny<color=#02d4c6>q</color>", [8, 12] },
        { "no links", "no links", [] },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void GetDealedText_colours_labels_and_counts_visible_characters_before_them(string text, string shown, int[] ranges)
    {
        var link = Add<HyperlinkText>("link", new Vector2(400, 100));
        link.Value = text;

        Assert.Equal(shown, link.colorAddedStr);
        Assert.Equal(ranges, link.hrefInfos.SelectMany(h => new[] { h.startIndex, h.endIndex }));
        // The rewritten markup lives in colorAddedStr only; Value must still return what was
        // assigned.
        Assert.Equal(text, link.Value);
    }

    [Fact]
    public void Each_label_character_gets_a_click_area_and_an_underline_in_the_link_colour()
    {
        var link = Add<HyperlinkText>("link", new Vector2(600, 100));
        link.FontSize = 30;
        link.Value = "see <a href=https://a.example/p>my pages</a> now";
        Layout();

        var info = Assert.Single(link.hrefInfos);
        Assert.Equal("https://a.example/p", info.linkUrl);
        Assert.Equal(7, info.clickAreas.Count);
        // "seemypagesnow": 13 glyph quads, then one underline quad per label character, the space having none.
        Assert.Equal((13 + 7) * 4, link.Mesh.VertexCount);
        // Glyphs 0 to 2 are "see", 3 to 9 the label and 10 to 12 "now". Quad 10 is thus the first
        // one after the link and must have kept the text's white.
        Assert.Equal(new Rgba32(255, 255, 255, 255), link.Mesh.GetVertex(10 * 4).Color);
        var underline = link.Mesh.GetVertex(13 * 4);
        Assert.Equal(new Rgba32(2, 212, 198, 255), underline.Color);
        var area = info.clickAreas[0];
        // The underline starts 2 units left of the character's area and reaches from its bottom
        // edge to 4 units below, so the quad's vertex 3 is a lower corner.
        Assert.Equal(area.xMin - 2, underline.Position.X, 3);
        Assert.Equal(area.yMin, underline.Position.Y, 3);
        Assert.Equal(area.yMin - 4, link.Mesh.GetVertex((13 * 4) + 3).Position.Y, 3);
        Assert.Equal(new Rgba32(2, 212, 198, 255), link.Mesh.GetVertex(3 * 4).Color);
    }

    [Fact]
    public void A_click_raises_the_address_only_inside_a_label_character()
    {
        var link = Add<HyperlinkText>("link", new Vector2(600, 100));
        link.FontSize = 30;
        link.Value = "go <a href=https://a.example/one>ii</a> or <a href=https://a.example/two>MM</a>";
        Layout();
        var clicked = new List<string>();
        // The component's own handler would go on to the web view; taking it off leaves the list
        // as the only receiver.
        link.onHrefClick.RemoveListener(link.OnHyperlinkTextInfo);
        link.onHrefClick.AddListener(clicked.Add);

        var first = link.hrefInfos[0].clickAreas;
        var second = link.hrefInfos[1].clickAreas;
        // The second link is clicked first, so the expected order shows that each point finds its
        // own link and not simply the next in the list.
        link.OnPointerClick(ClickAt(ToScreen(link.Rect, Centre(second[1]))));
        link.OnPointerClick(ClickAt(ToScreen(link.Rect, Centre(first[0]))));
        // Between the two characters of a label, outside both rectangles; and on an edge, which is outside.
        var gap = new Vector2((first[0].xMax + first[1].xMin) / 2, (first[0].yMin + first[0].yMax) / 2);
        Assert.True(gap.X > first[0].xMax && gap.X < first[1].xMin, "the label's characters are apart");
        link.OnPointerClick(ClickAt(ToScreen(link.Rect, gap)));
        link.OnPointerClick(ClickAt(ToScreen(link.Rect, new Vector2(first[0].xMin, Centre(first[0]).Y))));

        Assert.Equal(["https://a.example/two", "https://a.example/one"], clicked);
    }

    [Fact]
    public void A_link_beyond_the_laid_out_characters_gets_no_click_area_nor_underline()
    {
        // A box of 60 by 30 has no room for 52 letters at size 24. The link's range starts at
        // vertex 52 * 4 = 208, past the end of what the generator lays out, and must be skipped
        // rather than used as an index.
        var link = Add<HyperlinkText>("link", new Vector2(60, 30));
        link.FontSize = 24;
        link.Value = "abcdefghijklmnopqrstuvwxyz abcdefghijklmnopqrstuvwxyz <a href=u>far</a>";
        Layout();

        Assert.Empty(link.hrefInfos[0].clickAreas);
        Assert.Equal(link.Generator.Vertices.Count, link.Mesh.VertexCount);
    }

    /// <summary>
    /// Each row gives the clicked address, the channel, the address to open and the title. An
    /// address that is neither page passes through unchanged with an empty title, on channel 15 as
    /// well.
    /// </summary>
    public static TheoryData<string, int, string, string> Pages => new()
    {
        { "https://p.example/agree", 0, "https://p.example/agree", "用户协议" },
        { "https://p.example/agree", 15, "https://p.example/agree15", "用户协议" },
        { "https://p.example/privacy", 0, "https://p.example/privacy", "隐私政策" },
        { "https://p.example/privacy", 15, "https://p.example/privacy15", "隐私政策" },
        { "https://p.example/other", 15, "https://p.example/other", "" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_agreement_and_privacy_pages_are_titled_and_swapped_on_channel_15(string address, int channel, string opened, string title)
    {
        // Settings are passed in, so these rows don't depend on the values in
        // PlatformSettings.Current.
        var pages = new PlatformSettings
        {
            UserAgreementUrl = "https://p.example/agree",
            PrivacyPolicyUrl = "https://p.example/privacy",
            UserAgreementUrlAlternative = "https://p.example/agree15",
            PrivacyPolicyUrlAlternative = "https://p.example/privacy15",
        };

        Assert.Equal((opened, title), HyperlinkText.PageFor(address, pages, channel));
    }

    [Fact]
    public void A_clicked_link_opens_the_loading_canvas_web_view_with_its_title()
    {
        var panel = WebViewPanel.Build(out var title);
        var link = Add<HyperlinkText>("link", new Vector2(600, 100));
        link.FontSize = 30;
        // The click goes through the component's own handler, which is left attached here, so the
        // address has to be the current privacy page for the title to be found.
        link.Value = $"read <a href={PlatformSettings.Current.PrivacyPolicyUrl}>policy</a>";
        Layout();

        link.OnPointerClick(ClickAt(ToScreen(link.Rect, Centre(link.hrefInfos[0].clickAreas[2]))));

        Assert.True(panel.ActiveSelf);
        Assert.Equal("隐私政策", title.Value);
    }

    [Fact]
    public void Without_a_web_view_a_click_is_logged_and_nothing_else_happens()
    {
        var link = Add<HyperlinkText>("link", new Vector2(600, 100));
        link.Value = "<a href=https://x.example/>x</a>";
        // The handler is called directly, so neither Layout nor a click area is needed; no panel
        // has been built in this test.
        link.OnHyperlinkTextInfo("https://x.example/");

        Assert.Contains(Logged.Entries, e => e.Message.Contains("no web view at LoadingCanvas/WebView", StringComparison.Ordinal));
    }

    /// <summary>
    /// A centre lies strictly inside its area, which matters because points on an edge don't count
    /// as hits.
    /// </summary>
    private static Vector2 Centre(ClickAreas area) => new((area.xMin + area.xMax) / 2, (area.yMin + area.yMax) / 2);
}
