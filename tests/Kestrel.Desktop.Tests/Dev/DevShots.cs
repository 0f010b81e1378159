using VellumEngine;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>Reads the program's --screenshot files and keeps them for a person when KESTREL_SCREENSHOT_DIR is set.</summary>
internal static class DevShots
{
    /// <summary>Copies the screenshot into KESTREL_SCREENSHOT_DIR, when set.</summary>
    public static void Keep(string shot)
    {
        if (Environment.GetEnvironmentVariable("KESTREL_SCREENSHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }

    /// <summary>The share of pixels in the rows [y0, y1) and columns [x0, x1) that pass the test.</summary>
    public static double Fraction(string shot, int x0, int x1, int y0, int y1, Func<Rgba32, bool> test)
    {
        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        x1 = Math.Min(x1, image.Width);
        var hits = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                hits += test(image.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return (double)hits / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>Whether a pixel is the error banner's red.</summary>
    public static bool IsBannerRed(Rgba32 c) => c.R > 110 && c.G < 70 && c.B < 70;
}
