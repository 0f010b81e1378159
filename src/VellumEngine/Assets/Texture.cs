using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace VellumEngine;

/// <summary>An RGBA image held in memory: rows from the top, four bytes per pixel.</summary>
public sealed class Texture : Asset
{
    private byte[] _pixels;
    private int _opaqueChecked = -1;
    private bool _opaque;

    /// <summary>Creates a texture of the given size, all pixels transparent black.</summary>
    public Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture [{name}]: size {width}x{height} is not valid");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture(string name, int width, int height, byte[] pixels) : base(name)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Grows on every change of the pixels, so a backend knows when to upload them again.</summary>
    public int Revision { get; private set; }

    /// <summary>How the texture is sampled where it is drawn scaled.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Whether every pixel is fully opaque (checked once per revision).</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueChecked != Revision)
            {
                _opaqueChecked = Revision;
                _opaque = AllOpaque(_pixels);
            }

            return _opaque;
        }
    }

    /// <summary>Decodes a PNG or JPEG image (or any format the decoder knows) into a texture.</summary>
    public static Texture Decode(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Texture [{name}]: not a readable image ({e.Message})", e);
        }
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"Texture [{name}]: not a readable image");
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>Reads the size of an encoded image without decoding its pixels, or null when it is not an image.</summary>
    public static (int Width, int Height)? ReadSize(byte[] encoded)
    {
        using var stream = new MemoryStream(encoded, writable: false);
        try
        {
            var info = ImageInfo.FromStream(stream);
            return info is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The raw RGBA bytes, rows from the top; call <see cref="Apply"/> after changing them.</summary>
    public Span<byte> PixelData
    {
        get
        {
            ThrowIfDestroyed();
            return _pixels;
        }
    }

    /// <summary>Reads one pixel; x from the left, y from the top.</summary>
    public Rgba32 GetPixel(int x, int y)
    {
        var i = IndexOf(x, y);
        return new Rgba32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Writes one pixel; x from the left, y from the top.</summary>
    public void SetPixel(int x, int y, Rgba32 color)
    {
        var i = IndexOf(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
        Changed();
    }

    /// <summary>Copies a block of RGBA rows into the texture at (x, y).</summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ThrowIfDestroyed();
        if (!new PixelRect(x, y, width, height).FitsIn(Width, Height))
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture [{Name}]: block ({x}, {y}, {width}x{height}) lies outside {Width}x{Height}");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"Texture [{Name}]: {rgba.Length} bytes given for a {width}x{height} block", nameof(rgba));
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(_pixels.AsSpan(((y + row) * Width + x) * 4));
        Changed();
    }

    /// <summary>Marks the pixels as changed after direct writes through <see cref="PixelData"/>.</summary>
    public void Apply() => Changed();

    /// <summary>Changes the size, keeping the old pixels at the top-left and clearing the rest.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDestroyed();
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture [{Name}]: size {width}x{height} is not valid");
        var pixels = new byte[width * height * 4];
        var rows = Math.Min(height, Height);
        var rowBytes = Math.Min(width, Width) * 4;
        for (var row = 0; row < rows; row++)
            _pixels.AsSpan(row * Width * 4, rowBytes).CopyTo(pixels.AsSpan(row * width * 4));
        _pixels = pixels;
        Width = width;
        Height = height;
        Changed();
    }

    // Whether a texture is opaque decides what a full-screen graphic hides: the interface is laid out again.
    private void Changed()
    {
        Revision++;
        EngineInstance.NoteDrawnChange();
    }

    /// <summary>Encodes the texture as a PNG file.</summary>
    public byte[] EncodeToPng()
    {
        ThrowIfDestroyed();
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes the texture as a JPEG file at a quality from 1 (smallest) to 100 (best); alpha is dropped.</summary>
    public byte[] EncodeToJpeg(int quality = 75)
    {
        ThrowIfDestroyed();
        if (quality is < 1 or > 100)
            throw new ArgumentOutOfRangeException(nameof(quality), $"JPEG quality {quality} is outside 1..100");
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(_pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _pixels = [];

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
                return false;
        }
        return rgba.Length > 0;
    }

    private int IndexOf(int x, int y)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture [{Name}]: pixel ({x}, {y}) lies outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
