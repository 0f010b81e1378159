/*
 * Checks TextGenerator on its own, without a canvas: Populate turns a string and TextSettings into
 * quads and line counts, and the preferred-size calls measure without a fixed expected size. One
 * font is shared by the tests, and expected widths are built from its advances and line height, so
 * they do not depend on the font's actual numbers. Quads follow the order of visible characters,
 * four vertices each, so character n starts at vertex 4 * n. White space and recognised tags
 * produce no quad and must be skipped when counting.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

public sealed class TextGeneratorTests : EngineTestBase
{
    private static readonly Font s_sharedFont = UITestScene.CjkFont();

    /// <summary>
    /// The pivot at the upper left puts the origin there, so x grows to the right and text below
    /// the top edge has negative y. The default rectangle of 1000 by 1000 is large enough that
    /// short strings neither wrap nor overflow.
    /// </summary>
    private static TextSettings Settings(float width = 1000, float height = 1000, int size = 20) =>
        TextSettings.For(s_sharedFont, size, new Vector2(width, height)) with { Pivot = new Vector2(0, 1) };

    /// <summary>
    /// Text that is not a valid tag is shown as typed: "&lt;x&gt;y" gives 4 quads, and a colour tag
    /// with an unreadable value gives its 16 characters plus the "a". Full-width punctuation counts
    /// as visible.
    /// </summary>
    [Theory]
    [InlineData("ab c", 3)]
    [InlineData("  a\tb\n c ", 3)]
    [InlineData("<color=#ff0000>a</color>b<b>c</b><i>d</i><size=30>e</size>", 5)]
    [InlineData("<x>y", 4)]
    [InlineData("<color=nonsense>a", 17)]
    [InlineData("你好，世界", 5)]
    [InlineData("", 0)]
    public void One_quad_per_visible_character_none_for_white_space_or_tags(string text, int quads)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings());

        Assert.Equal(quads, generator.CharacterCount);
        Assert.Equal(quads * 4, generator.Vertices.Count);
    }

    [Fact]
    public void Quads_run_top_left_top_right_bottom_right_bottom_left_in_text_order()
    {
        var generator = new TextGenerator();
        generator.Populate("中文A", Settings());
        var v = generator.Vertices;
        for (var q = 0; q < 3; q++)
        {
            // Unpacks one quad in its fixed corner order, clockwise from the top left. The other
            // tests pick corners by this order, for example 0 and 3 for the left edge.
            var (tl, tr, br, bl) = (v[4 * q].Position, v[(4 * q) + 1].Position, v[(4 * q) + 2].Position, v[(4 * q) + 3].Position);
            Assert.True(tl.X < tr.X && bl.X < br.X, $"quad {q}: left before right");
            Assert.True(tl.Y > bl.Y && tr.Y > br.Y, $"quad {q}: top above bottom");
            Assert.Equal(tl.Y, tr.Y);
            Assert.Equal(bl.Y, br.Y);
            Assert.True(v[4 * q].Uv.Y < v[(4 * q) + 3].Uv.Y, "texture v grows downwards");
            if (q > 0)
            {
                Assert.True(tl.X > v[4 * (q - 1)].Position.X, "characters advance to the right");
            }
        }

        // One line at size 20 hangs down from the top edge, so all of it lies between 0 and -30.
        Assert.All(v, vertex => Assert.InRange(vertex.Position.Y, -30, 0));
    }

    [Fact]
    public void Rich_text_sets_colour_size_and_slant_per_character()
    {
        var generator = new TextGenerator();
        generator.Populate("<color=#ff000080>r</color>w<size=40>B</size><i>l</i>", Settings() with { Color = new Vector4(1, 1, 1, 1) });
        var v = generator.Vertices;

        // The last two hex digits are the alpha: 80 is 128. The next visible character, at vertex
        // 4, must be back to the base colour once the tag closes.
        Assert.Equal(new Rgba32(255, 0, 0, 128), v[0].Color);
        Assert.Equal(new Rgba32(255, 255, 255, 255), v[4].Color);
        // Top left minus bottom left is the height of a glyph's quad: vertices 4 and 7 for the
        // "w", 8 and 11 for the "B".
        var smallHeight = v[4].Position.Y - v[7].Position.Y;
        var bigHeight = v[8].Position.Y - v[11].Position.Y;
        Assert.True(bigHeight > smallHeight * 1.5f, $"size 40 glyph {bigHeight} vs {smallHeight}");
        Assert.True(v[12].Position.X > v[15].Position.X, "italic tops lean right");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_cjk_characters()
    {
        var generator = new TextGenerator();
        // Five letters fit on a line, so the six letters and the space of "mmm mmm" must break at
        // the space.
        var settings = Settings(width: s_sharedFont.GetAdvance('m', 20) * 5);
        generator.Populate("mmm mmm", settings);
        Assert.Equal(2, generator.LineCount);
        // The space has no quad, so the second word starts at vertex 3 * 4 = 12. It must begin at
        // the same x as the first word and clearly lower than the letter before it.
        Assert.Equal(generator.Vertices[0].Position.X, generator.Vertices[12].Position.X, 3);
        Assert.True(generator.Vertices[12].Position.Y < generator.Vertices[8].Position.Y - 10);

        var cjk = Settings(width: s_sharedFont.GetAdvance('中', 20) * 2.5f);
        generator.Populate("中文字体测", cjk);
        // Two characters fit in a width of 2.5, so five of them split into 2, 2 and 1 without any
        // spaces.
        Assert.Equal(3, generator.LineCount);
        Assert.Equal(5, generator.CharacterCount);

        // A word too long for a line is broken inside: ten letters at five to a line make two
        // lines.
        generator.Populate("mmmmmmmmmm", settings);
        Assert.Equal(2, generator.LineCount);
    }

    /// <summary>
    /// A plain break after three characters would put "。" or "、" at the start of a line, or leave
    /// "（" at the end of one. Moving a character down gives two lines of two in all three cases.
    /// </summary>
    [Theory]
    [InlineData("字字字。")]
    [InlineData("字字字、")]
    [InlineData("字字（字")]
    public void Closing_punctuation_never_begins_a_line_nor_opening_punctuation_ends_one(string text)
    {
        var em = s_sharedFont.GetAdvance('字', 20);
        var generator = new TextGenerator();

        // Three characters fit a line; the punctuation takes the character beside it along to the next line.
        generator.Populate(text, Settings(width: em * 3.5f));

        Assert.Equal(2, generator.LineCount);
        // Width is that of the longest line, so 2 shows the even split, where a 3 and 1 split
        // would give 3.
        Assert.Equal(em * 2, generator.Width, 1);
    }

    [Fact]
    public void Preferred_sizes_and_truncation()
    {
        var generator = new TextGenerator();
        var oneLine = generator.GetPreferredWidth("abc abc", Settings());
        Assert.Equal(s_sharedFont.GetAdvance('a', 20) * 2 + s_sharedFont.GetAdvance('b', 20) * 2 + s_sharedFont.GetAdvance('c', 20) * 2 + s_sharedFont.GetAdvance(' ', 20), oneLine, 2);

        var lineHeight = s_sharedFont.GetMetrics(20).LineHeight;
        // Half the full width plus 1 has room for one "abc" but not for both, so the text wraps to
        // two lines.
        var narrow = Settings(width: oneLine / 2 + 1);
        Assert.Equal(2 * lineHeight, generator.GetPreferredHeight("abc abc", narrow), 2);
        // Spacing applies between lines and not after the last one: 1.5 + 1.5 + 1 = 4 line
        // heights, which equals 3 * 1.5 - 0.5.
        Assert.Equal(3 * lineHeight * 1.5f - (lineHeight * 0.5f), generator.GetPreferredHeight("a\nb\nc", Settings() with { LineSpacing = 1.5f }), 2);

        // A height of 2.2 lines holds two whole lines. The third is dropped entirely, so its
        // character is missing from CharacterCount too.
        generator.Populate("a\nb\nc", Settings(height: lineHeight * 2.2f) with { VerticalOverflow = VerticalOverflow.Truncate });
        Assert.Equal(2, generator.VisibleLineCount);
        Assert.Equal(2, generator.CharacterCount);
    }

    /// <summary>
    /// The factors give the share of free space placed before the block: 0 for left or top, 0.5 for
    /// centred, 1 for right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var generator = new TextGenerator();
        var settings = Settings(400, 300) with { Alignment = anchor };
        var width = generator.GetPreferredWidth("中中", settings);
        var height = generator.GetPreferredHeight("中中", settings);
        generator.Populate("中中", settings);
        var left = generator.Vertices[0].Position.X;

        // The quad's edge may differ slightly from the start of the line, as a glyph need not
        // begin exactly at its pen position, so 3 units are allowed either way.
        Assert.InRange(left - ((400 - width) * fx), -3, 3);
        // Negated because y falls from the top edge. The glyph's top only has to lie somewhere
        // within its line, between the top of the block and one height below.
        var top = -((300 - height) * fy);
        Assert.InRange(generator.Vertices[0].Position.Y, top - height, top);
    }
}
