/*
 * Checks texture decoding, encoding, pixel access and lifetime with PNG images built in memory, so
 * no image file is needed. The gradient source gives pixel (x, y) red x and green y, which lets a
 * test work out the value expected at any position. Each test makes its own textures and reads the
 * results back through GetPixel, PixelData or Revision.
 */
namespace VellumEngine.Tests.Assets;

public sealed class TextureTests : EngineTestBase
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel()
    {
        var texture = Texture.Decode("g", TestMedia.GradientPng(20, 10));

        Assert.Equal((20, 10), (texture.Width, texture.Height));
        Assert.Equal(new Rgba32(19, 0, 7, 200), texture.GetPixel(19, 0));
        Assert.Equal(new Rgba32(3, 9, 7, 200), texture.GetPixel(3, 9));
        var again = Texture.Decode("again", texture.EncodeToPng());
        Assert.True(texture.PixelData.SequenceEqual(again.PixelData));
    }

    [Fact]
    public void Jpeg_quality_trades_size_for_fidelity()
    {
        var texture = Texture.Decode("g", TestMedia.GradientPng(64, 64));
        var low = texture.EncodeToJpeg(10);
        var high = texture.EncodeToJpeg(95);

        Assert.True(low.Length < high.Length);
        var decoded = Texture.Decode("jpeg", high);
        var pixel = decoded.GetPixel(40, 20);
        // JPEG is lossy, so red and green may stray by 6 from the source values 40 and 20. Alpha
        // returns as 255, not 200, because JPEG stores none.
        Assert.InRange(pixel.R, 34, 46);
        Assert.InRange(pixel.G, 14, 26);
        Assert.Equal(255, pixel.A);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.EncodeToJpeg(0));
    }

    [Fact]
    public void Bad_input_and_out_of_range_access_fail_with_the_texture_name()
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode("broken.png", [1, 2, 3, 4, 5]));
        Assert.Contains("broken.png", error.Message);
        Assert.Null(Texture.ReadSize([0x89, 0x50]));

        var texture = new Texture("small", 2, 2);
        var outside = Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Contains("small", outside.Message);
    }

    [Fact]
    public void Changes_bump_the_revision_and_destroy_releases_the_pixels()
    {
        var texture = new Texture("t", 4, 4);
        var start = texture.Revision;
        texture.SetPixel(1, 1, new Rgba32(1, 2, 3, 4));
        texture.SetPixels(0, 2, 2, 2, new byte[16]);
        // The revision counts calls, not pixels: SetPixel adds 1, and SetPixels adds 1 for its
        // whole 2 by 2 block of 16 bytes.
        Assert.Equal(start + 2, texture.Revision);

        EngineObject.DestroyImmediate(texture);
        Assert.False(texture.IsAlive);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }
}
