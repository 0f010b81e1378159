/*
 * Checks how Sprite turns a pixel rectangle into a size in units and texture coordinates, and that
 * its constructor refuses impossible geometry.
 */
using System.Numerics;

namespace VellumEngine.Tests.Assets;

public sealed class SpriteTests : EngineTestBase
{
    [Fact]
    public void Rectangle_gives_size_in_units_and_texture_coordinates()
    {
        var atlas = new Texture("atlas", 200, 100);
        var sprite = new Sprite("icon", atlas, new PixelRect(50, 25, 100, 50), new Vector2(0, 1), 50, new SpriteBorder(10, 5, 10, 5));

        // Size is pixels over pixels per unit, 100 / 50 by 50 / 50. The coordinates are fractions
        // of the texture: 50 / 200 and 25 / 100, up to 150 / 200 and 75 / 100.
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal(new Vector2(0.25f, 0.25f), sprite.UvMin);
        Assert.Equal(new Vector2(0.75f, 0.75f), sprite.UvMax);
        Assert.True(sprite.Border.IsSliced);
        Assert.False(Sprite.FromTexture(atlas).Border.IsSliced);
    }

    [Theory]
    [InlineData(150, 0, 100, 50, 0, 0, 100f)]   // rectangle leaves the texture
    [InlineData(0, 0, 0, 50, 0, 0, 100f)]       // empty rectangle
    [InlineData(0, 0, 20, 20, 15, 0, 100f)]     // left + right borders wider than the sprite
    [InlineData(0, 0, 20, 20, 0, 0, 0f)]        // no scale
    public void Invalid_geometry_is_refused_naming_the_sprite(int x, int y, int w, int h, float left, float right, float ppu)
    {
        var atlas = new Texture("atlas", 200, 100);
        // The left border is added to the right one, so the third row gets 15 + 15 = 30 on a
        // sprite 20 wide.
        var error = Assert.Throws<ArgumentException>(() =>
            new Sprite("bad", atlas, new PixelRect(x, y, w, h), Vector2.Zero, ppu, new SpriteBorder(left, 0, right + left, 0)));
        Assert.Contains("bad", error.Message);
    }
}
