/*
 * Checks fonts without a window: measuring, drawing glyphs into the font's atlas on demand,
 * fallbacks, and refusal of bad files. Measuring leaves the atlas alone, while GetGlyph fills it,
 * so GlyphCount and the atlas Revision show which work was really done. The last tests cover the
 * built-in font, which is put together from several face files.
 */
namespace VellumEngine.Tests.Assets;

public sealed class FontTests : EngineTestBase
{
    /// <summary>
    /// Decodes anew on each call, so every test starts with an empty atlas.
    /// </summary>
    private static Font Cjk() => Font.Decode("cjk", File.ReadAllBytes(TestMedia.CjkFont));

    [Fact]
    public void Metrics_and_advances_work_without_a_window()
    {
        var font = Cjk();
        var metrics = font.GetMetrics(32);

        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0);
        Assert.InRange(metrics.Ascent - metrics.Descent, 28, 40);
        Assert.True(font.GetAdvance(' ', 32) < font.GetAdvance('中', 32), "a space is narrower than a CJK character");
        // Advances scale with the size; the last argument compares to one decimal place, which
        // leaves room for rounding.
        Assert.Equal(2 * font.GetAdvance('中', 16), font.GetAdvance('中', 32), 1);
        // None of the measuring above may have drawn a glyph.
        Assert.Equal(0, font.GlyphCount);
    }

    [Fact]
    public void Cjk_glyphs_are_rasterised_on_first_use_and_then_reused()
    {
        var font = Cjk();
        Assert.True(font.HasCharacter('语'));
        // A private-use code point, which ordinary fonts leave empty.
        Assert.False(font.HasCharacter(0x10FFFD));

        var glyph = font.GetGlyph('语', 24);
        Assert.True(glyph.IsVisible);
        Assert.True(glyph.OffsetY < 0, "the glyph's top lies above the baseline");
        // Counts clearly opaque pixels inside the glyph's rectangle, to prove that something was
        // drawn and not just space reserved.
        var inked = 0;
        for (var y = 0; y < glyph.AtlasRect.Height; y++)
            for (var x = 0; x < glyph.AtlasRect.Width; x++)
                inked += font.Atlas.GetPixel(glyph.AtlasRect.X + x, glyph.AtlasRect.Y + y).A > 128 ? 1 : 0;
        Assert.True(inked > 20, $"only {inked} pixels inked");

        var revision = font.Atlas.Revision;
        Assert.Equal(glyph, font.GetGlyph('语', 24));
        // An unchanged revision shows that the second request wrote nothing to the atlas.
        Assert.Equal(revision, font.Atlas.Revision);
        Assert.False(font.GetGlyph(' ', 24).IsVisible);
    }

    [Fact]
    public void The_atlas_grows_for_many_glyphs_and_keeps_earlier_ones()
    {
        var font = Cjk();
        var first = font.GetGlyph('一', 32);
        // Keeps the glyph's middle row of pixels, to compare once the atlas has grown.
        var firstPixels = Enumerable.Range(0, first.AtlasRect.Width).Select(x => font.Atlas.GetPixel(first.AtlasRect.X + x, first.AtlasRect.Y + first.AtlasRect.Height / 2)).ToArray();
        // 400 glyphs of roughly 32x32 need about 410,000 pixels, while a 256x256 atlas holds
        // 65,536, so it has to grow. The first code point is the glyph already fetched above.
        for (var c = 0x4E00; c < 0x4E00 + 400; c++)
            font.GetGlyph(c, 32);

        Assert.True(font.Atlas.Width > 256);
        Assert.Equal(0, font.AtlasGeneration);
        // Growing keeps both the rectangle and the pixels, so glyphs handed out earlier stay
        // usable.
        Assert.Equal(first, font.GetGlyph('一', 32));
        var after = Enumerable.Range(0, first.AtlasRect.Width).Select(x => font.Atlas.GetPixel(first.AtlasRect.X + x, first.AtlasRect.Y + first.AtlasRect.Height / 2)).ToArray();
        Assert.Equal(firstPixels, after);
        // Asked for only after the growth, as texture coordinates are fractions of the atlas size.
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
        // The borrowed glyph is drawn into the primary font's atlas, so the fallback's stays empty
        // and text mixing both can use one texture.
        Assert.Equal(0, cjk.GlyphCount);
        Assert.Equal(1, latin.GlyphCount);

        var builtin = BuiltinResources.Load<Font>(BuiltinResources.DefaultFont);
        Assert.NotNull(builtin);
        Assert.True(builtin.CanShow('a') && builtin.CanShow('中'));
    }

    [Fact]
    public void A_font_collection_opens_at_its_first_face()
    {
        var collection = Font.Decode("wqy", File.ReadAllBytes(TestMedia.CollectionFont));

        Assert.True(collection.HasCharacter('资') && collection.HasCharacter('2'));
        Assert.InRange(collection.GetMetrics(32).LineHeight, 28, 40);
        Assert.True(collection.GetGlyph('资', 24).IsVisible);
    }

    /// <summary>
    /// Each row gives a name and its bytes; the test expects the name back in the error.
    /// </summary>
    public static TheoryData<string, byte[]> NotFonts => new()
    {
        { "zeros", new byte[64] },
        // A collection header whose only face lies past the end of the file.
        { "collection", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0x10, 0, .. new byte[16]] },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_font_are_refused(string name, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => Font.Decode(name + ".ttf", bytes));
        Assert.Contains(name + ".ttf", error.Message);
    }

    [Fact]
    public void The_built_in_font_draws_digits_latin_and_cjk_from_one_face()
    {
        var builtin = BuiltinResources.Load<Font>(BuiltinResources.DefaultFont);

        Assert.NotNull(builtin);
        // FaceOf must return the font itself for every character, so no fallback mixes a second
        // style into the line.
        Assert.All("资源版本 2 Ag（已更新）", c => Assert.Same(builtin, builtin.FaceOf(c)));
        Assert.True(builtin.HasCharacter('资') && builtin.HasCharacter('2'));
    }

    [Fact]
    public void The_built_in_font_goes_on_with_a_warning_when_a_face_file_is_missing_or_broken()
    {
        var broken = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(broken, new byte[100]);
            // The first path does not exist and the second file holds 100 zero bytes; each costs a
            // warning, and the two good faces still make a font.
            var font = BuiltinFont.Make("t", [["/no/such/primary.ttc"], [broken], [TestMedia.CjkFont], [TestMedia.LatinFont]]);

            Assert.NotNull(font);
            Assert.True(font.CanShow('资') && font.CanShow('2'));
            Assert.True(Logged.Contains(LogLevel.Warning, "Font: [/no/such/primary.ttc] not found"));
            Assert.True(Logged.Contains(LogLevel.Warning, $"Font: [{broken}] could not be read"));
            // With no usable face left the result is null plus a warning, not an exception.
            Assert.Null(BuiltinFont.Make("t", [["/no/such/primary.ttc"]]));
            Assert.True(Logged.Contains(LogLevel.Warning, "Font: no system font found for the built-in font"));
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
