/*
 * Checks how EmojiText turns bracketed tags into icons, by comparing three stages of one text: the
 * string with placeholders, the glyph quads the generator lays out from it, and the mesh finally
 * drawn. A known tag's two percent signs collapse into a single quad, so from the first icon on,
 * quad numbers in the mesh run behind those in the generator. Value and font size must be set
 * before Layout, which fills both vertex lists that the assertions read.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class EmojiTextTests : RichTextScene
{
    [Fact]
    public void Known_tags_become_square_icons_on_their_placeholder_and_unknown_ones_stay_placeholders()
    {
        var text = Add<EmojiText>("emoji", new Vector2(700, 100));
        text.FontSize = 40;
        text.Value = "a [smile]b [nope][cry]";
        Layout();

        // "a %%b %%%%" lays out 8 glyphs; each known tag's two become one icon: a, icon, b, %, %, icon.
        Assert.Equal("a %%b %%%%", EmojiText.EmojiTextOf(text.Value));
        var mesh = text.Mesh;
        Assert.Equal(6 * 4, mesh.VertexCount);
        // Four vertices make a glyph, so index 4 opens glyph 1, the first percent sign; 4, 5 and 6
        // are its top-left, top-right and bottom-right corners.
        var glyphs = text.Generator.Vertices;
        var percent = glyphs[4];
        var w = glyphs[5].Position.X - percent.Position.X;
        var h = glyphs[5].Position.Y - glyphs[6].Position.Y;
        var s = 2 * w * EmojiText.ICON_SCALE_OF_DOUBLE_SYMBOLE;
        // The mesh is the layout moved onto whole pixels.
        var shift = mesh.GetVertex(0).Position - glyphs[0].Position;
        var (left, right, bottom, top) = Bounds(mesh, 1);
        Assert.Equal(s, right - left, 3);
        Assert.Equal(s, top - bottom, 3);
        Assert.Equal(percent.Position.X + shift.X + (0.3f * s), left, 2);
        Assert.Equal(((glyphs[5].Position.Y + glyphs[6].Position.Y) / 2) + shift.Y, (top + bottom) / 2, 2);

        var smile = EmojiText.m_EmojiIndexDict["[smile]"];
        var cry = EmojiText.m_EmojiIndexDict["[cry]"];
        var m = smile.size / 64;
        // The icon's first vertex is its bottom-left: the atlas square's lower-left corner, inset by size/64.
        Assert.Equal(new Vector2(smile.x + m, 1 - (smile.y + m)), mesh.GetVertex(4).Uv1);
        Assert.Equal(new Vector2(cry.x + cry.size - m, 1 - (cry.y + cry.size - m)), mesh.GetVertex((5 * 4) + 2).Uv1);
        // Icon quads start at the bottom-left but glyph quads at the top-left, so the icon's
        // vertex 3 carries the Uv of the glyph's vertex 0.
        Assert.Equal(percent.Uv, mesh.GetVertex(4 + 3).Uv);
        // Quads 0, 2 and 3 are a, b and the first sign of the unknown tag; a zero Uv1 marks them
        // as ordinary glyphs.
        Assert.All(new[] { 0, 2, 3 }, q => Assert.Equal(Vector2.Zero, mesh.GetVertex(q * 4).Uv1));
        Assert.Equal(UIMaterials.EmojiShader, text.Material.Shader.Name);
        Assert.NotNull(text.Material.GetTexture(UIMaterials.EmojiTexture));
    }

    [Fact]
    public void Without_rich_text_tags_stay_placeholders_and_sizes_are_measured_on_them()
    {
        var text = Add<EmojiText>("emoji", new Vector2(700, 100));
        text.FontSize = 40;
        text.SupportRichText = false;
        text.Value = "[smile]";
        Layout();

        // With rich text off the two percent signs stay separate quads, giving 8 vertices instead
        // of an icon's 4.
        Assert.Equal(2 * 4, text.Mesh.VertexCount);
        var plain = Add<Text>("plain", new Vector2(700, 100));
        plain.FontSize = 40;
        plain.Value = "%%";
        Assert.Equal(plain.PreferredWidth, text.preferredWidth, 3);
        Assert.Equal(plain.PreferredHeight, text.preferredHeight, 3);
        // The engine's layout (size fitters) measures the same.
        Assert.Equal(plain.PreferredWidth, text.PreferredWidth, 3);
    }

    private static (float Left, float Right, float Bottom, float Top) Bounds(MeshBuilder mesh, int quad)
    {
        var xs = Enumerable.Range(quad * 4, 4).Select(i => mesh.GetVertex(i).Position.X).ToArray();
        var ys = Enumerable.Range(quad * 4, 4).Select(i => mesh.GetVertex(i).Position.Y).ToArray();
        return (xs.Min(), xs.Max(), ys.Min(), ys.Max());
    }
}
