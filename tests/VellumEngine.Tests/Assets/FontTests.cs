namespace VellumEngine.Tests.Assets;

public sealed class FontTests : EngineTestBase
{
    private static Font Cjk() => Font.Decode("cjk", File.ReadAllBytes(TestMedia.CjkFont));

    [Fact]
    public void Metrics_and_advances_work_without_a_window()
    {
        var font = Cjk();
        var metrics = font.GetMetrics(32);

        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0);
        Assert.InRange(metrics.Ascent - metrics.Descent, 28, 40);
        Assert.True(font.GetAdvance(' ', 32) < font.GetAdvance('中', 32), "a space is narrower than a CJK character");
        Assert.Equal(2 * font.GetAdvance('中', 16), font.GetAdvance('中', 32), 1);
        Assert.Equal(0, font.GlyphCount);
    }

    [Fact]
    public void Cjk_glyphs_are_rasterised_on_first_use_and_then_reused()
    {
        var font = Cjk();
        Assert.True(font.HasCharacter('语'));
        Assert.False(font.HasCharacter(0x10FFFD));

        var glyph = font.GetGlyph('语', 24);
        Assert.True(glyph.IsVisible);
        Assert.True(glyph.OffsetY < 0, "the glyph's top lies above the baseline");
        var inked = 0;
        for (var y = 0; y < glyph.AtlasRect.Height; y++)
            for (var x = 0; x < glyph.AtlasRect.Width; x++)
                inked += font.Atlas.GetPixel(glyph.AtlasRect.X + x, glyph.AtlasRect.Y + y).A > 128 ? 1 : 0;
        Assert.True(inked > 20, $"only {inked} pixels inked");

        var revision = font.Atlas.Revision;
        Assert.Equal(glyph, font.GetGlyph('语', 24));
        Assert.Equal(revision, font.Atlas.Revision);
        Assert.False(font.GetGlyph(' ', 24).IsVisible);
    }

    [Fact]
    public void The_atlas_grows_for_many_glyphs_and_keeps_earlier_ones()
    {
        var font = Cjk();
        var first = font.GetGlyph('一', 32);
        var firstPixels = Enumerable.Range(0, first.AtlasRect.Width).Select(x => font.Atlas.GetPixel(first.AtlasRect.X + x, first.AtlasRect.Y + first.AtlasRect.Height / 2)).ToArray();
        for (var c = 0x4E00; c < 0x4E00 + 400; c++)
            font.GetGlyph(c, 32);

        Assert.True(font.Atlas.Width > 256);
        Assert.Equal(0, font.AtlasGeneration);
        Assert.Equal(first, font.GetGlyph('一', 32));
        var after = Enumerable.Range(0, first.AtlasRect.Width).Select(x => font.Atlas.GetPixel(first.AtlasRect.X + x, first.AtlasRect.Y + first.AtlasRect.Height / 2)).ToArray();
        Assert.Equal(firstPixels, after);
        var (min, max) = font.GetUv(first);
        Assert.True(min.X < max.X && min.Y < max.Y && max.X <= 1 && max.Y <= 1);
    }

    [Fact]
    public void Fallback_fonts_fill_in_missing_characters_in_the_primary_atlas()
    {
        var latin = Font.Decode("latin", File.ReadAllBytes(TestMedia.LatinFont));
        var cjk = Cjk();
        latin.Fallbacks.Add(cjk);

        Assert.False(latin.HasCharacter('中'));
        Assert.True(latin.CanShow('中') && latin.CanShow('a'));
        Assert.True(latin.GetGlyph('中', 20).IsVisible);
        Assert.Equal(cjk.GetAdvance('中', 20), latin.GetAdvance('中', 20));
        Assert.Equal(0, cjk.GlyphCount);
        Assert.Equal(1, latin.GlyphCount);

        var builtin = BuiltinResources.Load<Font>(BuiltinResources.DefaultFont);
        Assert.NotNull(builtin);
        Assert.True(builtin.CanShow('a') && builtin.CanShow('中'));
    }

    [Fact]
    public void Bytes_that_are_not_a_font_are_refused()
    {
        var error = Assert.Throws<InvalidDataException>(() => Font.Decode("fake.ttf", new byte[64]));
        Assert.Contains("fake.ttf", error.Message);
    }
}
