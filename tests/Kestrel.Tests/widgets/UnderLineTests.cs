/*
 * Checks both ways of underlining a link: mode 0 writes underscores into a text, mode 1 widens an
 * image. Build() creates the link, the text and the image and wires them to the component; each
 * test then calls SetURLUnderLine and compares the result with the link's preferred width.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class UnderLineTests : RichTextScene
{
    [Theory]
    [InlineData("________", 8)]
    [InlineData("_", 1)]
    // A link text is measured as shown: the label, not the markup around it.
    [InlineData("<a href=https://pages.example/privacy.html>______</a>", 6)]
    public void Type_0_fills_the_underline_text_with_as_many_underscores_as_the_link_is_wide(string link, int expected)
    {
        var (line, url, text, _) = Build(link, asLink: link.StartsWith('<'));

        line.SetURLUnderLine(0);

        // The links shown are themselves underscores at the same font size, so the expected count
        // is simply their number.
        Assert.Equal(new string('_', expected), text.Value);
        Assert.Contains(Logged.Entries, e => e.Message == "设定隐私协议文本的下划线,方式：0");
        Assert.Equal(url.PreferredWidth, text.PreferredWidth, 2);
    }

    [Fact]
    public void Type_1_sizes_the_underline_image_to_the_link_and_keeps_its_height()
    {
        var (line, url, _, image) = Build("隐私协议");

        line.SetURLUnderLine(1);

        Assert.Equal(new Vector2(url.PreferredWidth, 3), UIRect.Get(image).SizeDelta);
    }

    private (UnderLine Line, Text Url, Text Text, SceneObject Image) Build(string link, bool asLink = false)
    {
        var url = asLink ? Add<HyperlinkText>("URL", new Vector2(400, 40)) : Add<Text>("URL", new Vector2(400, 40));
        url.FontSize = 24;
        url.Value = link;
        var text = Add<Text>("URL_UderLine", new Vector2(400, 40));
        text.FontSize = 24;
        // The width of 10 has to give way to the link's, while the height of 3 must survive.
        var image = Add<Image>("Line_Image", new Vector2(10, 3)).SceneObject;
        var line = new SceneObject("UnderLine").AddComponent<UnderLine>();
        line.URL = url.SceneObject;
        line.URL_UderLine = text.SceneObject;
        line.Line_Image = image;
        return (line, url, text, image);
    }
}
