using System.Numerics;
using VellumEngine;

namespace Kestrel;

public static partial class GameUtil
{
    // The lowest quality the JPEG encoder accepts; the quality series stops there.
    private const int LowestJpegQuality = 1;
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>
    /// A sprite over the rectangle of the texture with the pivot, 100 pixels per unit. The mesh type (0 a full
    /// rectangle, 1 a tight mesh) is checked; the engine draws every sprite as its rectangle.
    /// </summary>
    public static Sprite CreateSprite(Texture texture, PixelRect rect, Vector2 pivot, int meshType)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (meshType is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(meshType), meshType, "GameUtil: the sprite mesh type is 0 (full rectangle) or 1 (tight)");
        }
        return new Sprite(texture.Name, texture, rect, pivot, Sprite.DefaultPixelsPerUnit);
    }

    /// <summary>
    /// Base64 of a JPEG of the texture: quality 75, then 5 less each time while the encoding has at least
    /// <paramref name="limitSize"/> KiB, down to the encoder's lowest quality, whose encoding is returned even when still too large.
    /// </summary>
    public static string TextureToString(Texture tex, int limitSize)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (!tex.IsAlive)
        {
            throw new InvalidOperationException($"GameUtil: TextureToString needs a readable texture; [{tex.Name}] no longer exists");
        }
        var quality = 75;
        var encoded = tex.EncodeToJpeg(quality);
        while (encoded.Length / 1024 >= limitSize && quality > LowestJpegQuality)
        {
            quality = Math.Max(quality - 5, LowestJpegQuality);
            encoded = tex.EncodeToJpeg(quality);
        }
        return Convert.ToBase64String(encoded);
    }

    /// <summary>A new texture holding the Base64-encoded PNG or JPEG image, which replaces the given size.</summary>
    public static Texture StringToTexture(int width, int height, string data)
    {
        var image = Texture.Decode("StringToTexture", StringToBytes(data));
        var texture = new Texture("StringToTexture", width, height);
        texture.Resize(image.Width, image.Height);
        texture.SetPixels(0, 0, image.Width, image.Height, image.PixelData);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A new texture of the same size holding the picture turned by <paramref name="eulerAngles"/> degrees about its
    /// centre (counter-clockwise on screen); corners that leave the picture are cut and uncovered pixels are transparent.
    /// </summary>
    public static Texture RotateTexture(Texture texture, float eulerAngles)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = eulerAngles / DegreesPerRadian;
        var s = MathF.Sin(r);
        var c = MathF.Cos(r);
        int w = texture.Width, h = texture.Height;
        int cx = w / 2, cy = h / 2;
        ReadOnlySpan<byte> source = texture.PixelData;
        var rotated = new Texture(texture.Name, w, h);
        var destination = rotated.PixelData;
        for (var y = 0; y < h; y++)
        {
            // The turn is worked out with rows counted from the bottom, as on screen; the store keeps rows from the top.
            var dy = y - cy;
            var row = h - 1 - y;
            for (var x = 0; x < w; x++)
            {
                var dx = x - cx;
                var sx = (int)((s * dy) + (c * dx) + cx);
                var sy = (int)((c * dy) - (s * dx) + cy);
                if (sx >= 0 && sx < w && sy >= 0 && sy < h)
                {
                    source.Slice((((h - 1 - sy) * w) + sx) * 4, 4).CopyTo(destination.Slice(((row * w) + x) * 4, 4));
                }
            }
        }
        rotated.Apply();
        return rotated;
    }
}
