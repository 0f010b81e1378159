/*
 * Renders two text components through the engine in-process and judges the result by counting
 * pixels of given colours. The constructor makes an engine current, the test builds a canvas with
 * one text above the other, and a window draws two frames and saves a screenshot. The image is
 * then decoded and searched in two horizontal bands, one per text, so the placement of the texts
 * and the bands belong together.
 */
using System.Numerics;
using VellumEngine;
using VellumEngine.Raylib;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>Emoji and link texts drawn in a real window on the test host's display, checked by their pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RichTextWindowTests : IDisposable
{
    private const int Width = 800;
    private const int Height = 300;
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-richtext-").FullName;
    private readonly EngineInstance _engine = new();

    public RichTextWindowTests()
    {
        Log.ConsoleEnabled = false;
        // The scene objects and the window are created without being handed an engine, so one has
        // to be current before the test body runs.
        _engine.MakeCurrent();
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Emoji_icons_come_from_the_atlas_and_links_are_drawn_in_the_link_colour_with_an_underline()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var emoji = Place<EmojiText>(canvas, "emoji", new Vector2(760, 100), new Vector2(20, -20));
        emoji.FontSize = 64;
        emoji.Value = "表情[smile]和[cry][nope]";
        // Placed from the top-left corner, this text covers y 160 to 260 and the emoji text y 20
        // to 120. The bands starting at 140 and 0, both 130 high, therefore never mix them.
        var link = Place<HyperlinkText>(canvas, "link", new Vector2(760, 100), new Vector2(20, -160));
        link.FontSize = 48;
        link.Value = "阅读<a href=https://pages.example/>《用户协议》</a>";

        var shot = Path.Combine(_folder, "rich-text.png");
        using (var window = new DesktopWindow(new WindowOptions { Width = Width, Height = Height, HighDpi = false, TargetFrameRate = 0, Audio = false }))
        {
            window.RunFrame(1 / 60f);
            // Requested between two frames: the second one produces the file, which is read once
            // the window is closed.
            window.RequestScreenshot(shot);
            window.RunFrame(1 / 60f);
        }

        // Keeps a copy outside the temporary folder, which Dispose deletes; with the variable
        // unset or empty nothing is copied.
        var folder = Environment.GetEnvironmentVariable("KESTREL_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, "rich-text.png"), overwrite: true);
        }

        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        // The built-in atlas's faces: [smile] green-blue, [cry] a warm one; [nope] stays "%%" in the text colour.
        Assert.True(Count(image, 0, 0, Width, 130, p => p.R < 30 && p.G is > 185 and < 215 && p.B is > 65 and < 95) > 800, "the [smile] face");
        Assert.True(Count(image, 0, 0, Width, 130, p => p.R is > 165 and < 195 && p.G is > 160 and < 190 && p.B is > 105 and < 135) > 800, "the [cry] face");
        Assert.True(Count(image, 0, 140, Width, 130, p => p.R < 40 && p.G > 180 && p.B > 170) > 600, "the link colour");
        // The underline: one row almost all link colour across the label (about 210 pixels wide), which no row of
        // the glyphs' strokes comes near.
        Assert.True(Enumerable.Range(140, 130).Any(y => Count(image, 0, y, Width, 1, p => p.R < 40 && p.G > 180 && p.B > 170) > 170), "the underline");
    }

    private static T Place<T>(Component parent, string name, Vector2 size, Vector2 position)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        // Anchors and pivot at the top-left corner, with y running up, so a negative y moves the
        // object down by that many units.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Counts matching pixels with y running down from the top; the far edges are excluded, and the
    /// rectangle must lie within the image.
    /// </summary>
    private static int Count(Texture image, int x0, int y0, int width, int height, Func<Rgba32, bool> test)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (test(image.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
