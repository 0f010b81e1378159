using StbImageSharp;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>A screenshot of the display, read in the window's coordinates (pixels from its top-left corner).</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;
    private readonly (int X, int Y) _origin;

    public Screenshot(ImageResult image, (int X, int Y) origin)
    {
        _image = image;
        _origin = origin;
    }

    /// <summary>The colour at a point of the window.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (((_origin.Y + y) * _image.Width) + _origin.X + x) * 3;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Whether the colour at a point is within a few levels of the expected one.</summary>
    public bool IsNear(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 12)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
    }
}
