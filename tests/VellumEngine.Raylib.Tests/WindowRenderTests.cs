/*
 * Renders small scenes in a real DesktopWindow and judges the result by the pixels of the PNG it
 * writes. The rendering tests build a scene with Place, ask for a screenshot just before the
 * RunFrame that is to be captured, and let the window be disposed of before decoding the file.
 * Anchored positions grow upward while sampled rows count down from the top, so an element
 * anchored to the bottom is looked up at Height minus its offset. The audio test opens no window
 * and reads the log and the native standard error instead.
 */
using System.Numerics;
using VellumEngine.Raylib;

namespace VellumEngine.Raylib.Tests;

/// <summary>Opens a real window (under Xvfb in the test script), draws a scene and checks the screenshot's pixels.</summary>
public sealed class WindowRenderTests : IDisposable
{
    /// <summary>
    /// Size of both the window and the screenshot; the tests rely on one layout unit being one
    /// pixel.
    /// </summary>
    private const int Width = 640;
    private const int Height = 480;
    private static readonly Rgba32 s_blue = new(0, 0, 255, 255);
    private static readonly Rgba32 s_green = new(0, 255, 0, 255);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder and
    /// engine and the fixed file names cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-window-").FullName;
    private readonly EngineInstance _engine = new();

    public WindowRenderTests()
    {
        // The audio test still finds its warning with the console off, because it reads entries
        // through Log.Capture.
        Log.ConsoleEnabled = false;
        _engine.MakeCurrent();
    }

    public void Dispose()
    {
        // The windows are gone by now, since each test closes its own in a using block; the engine
        // goes next and the folder with the screenshots last.
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Spreads the elements over the window so that each can be sampled alone. The top row hangs
    /// from the top-left corner: red at x 10-110, sliced at 150-350, then three 60-pixel squares
    /// from 400, 480 and 560. The texts, the viewport and the radial image sit on the bottom edge.
    /// Moving or resizing one means changing its sample points and perhaps the draw call count.
    /// </summary>
    [Fact]
    public void A_scene_of_images_sliced_sprites_text_masks_and_button_effects_renders_where_laid_out()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();

        // Plain red block at the top-left corner: 100x50 starting 10 pixels in.
        var red = Place<Image>(canvas, "red", new Vector2(100, 50), new Vector2(0, 1), new Vector2(10, -10));
        red.Color = new Vector4(1, 0, 0, 1);

        // A 30x30 frame with a 10-pixel blue border and a green middle, nine-sliced to 200x100.
        var frameTexture = new Texture("frame", 30, 30);
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 30; x++)
            {
                // Green only where both coordinates lie in 10-19, which leaves a blue rim exactly
                // as wide as the sprite border given below.
                frameTexture.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? s_green : s_blue);
            }
        }

        var sliced = Place<Image>(canvas, "sliced", new Vector2(200, 100), new Vector2(0, 1), new Vector2(150, -10));
        sliced.Sprite = new Sprite("frame", frameTexture, new PixelRect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(10, 10, 10, 10));
        sliced.Type = ImageType.Sliced;

        // A red image drawn grey by the button shader's effect 3.
        var grey = Place<Image>(canvas, "grey", new Vector2(60, 60), new Vector2(0, 1), new Vector2(400, -10));
        grey.Color = new Vector4(1, 0, 0, 1);
        grey.Material = UIMaterials.Create(BuiltinShaders.Button);
        grey.Material.SetInt(UIMaterials.ButtonType, 3);

        var dark = Place<Image>(canvas, "dark", new Vector2(60, 60), new Vector2(0, 1), new Vector2(480, -10));
        dark.Color = new Vector4(1, 0, 0, 1);
        dark.Material = UIMaterials.Create(BuiltinShaders.Button);
        dark.Material.SetInt(UIMaterials.ButtonType, 2);

        // A material made without setting its tint still draws.
        var plain = Place<Image>(canvas, "plain", new Vector2(60, 60), new Vector2(0, 1), new Vector2(560, -10));
        plain.Color = new Vector4(1, 0, 0, 1);
        plain.Material = new Material("plain", Shader.Find(BuiltinShaders.Default)!);

        // A clockwise quarter from the top: only the top-right quadrant is drawn (triangles, not quads).
        var radial = Place<Image>(canvas, "radial", new Vector2(60, 60), new Vector2(1, 0), new Vector2(-10, 150));
        radial.Color = new Vector4(0, 1, 0, 1);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.25f;
        radial.FillOrigin = 2;

        var cjk = Place<Text>(canvas, "cjk", new Vector2(200, 80), new Vector2(0, 0), new Vector2(10, 10));
        cjk.FontSize = 64;
        cjk.Value = "中文";

        var rich = Place<Text>(canvas, "rich", new Vector2(300, 80), new Vector2(0, 0), new Vector2(250, 10));
        rich.FontSize = 64;
        rich.Value = "<color=#00ff00>绿</color><b>字</b>";

        // A 100x100 viewport masking a 300x100 white strip that sticks out to its right.
        var viewport = Place<Image>(canvas, "viewport", new Vector2(100, 100), new Vector2(0, 0), new Vector2(10, 150));
        viewport.Color = new Vector4(0.2f, 0.2f, 0.2f, 1);
        viewport.SceneObject.AddComponent<RectMask>();
        // The strip is a child of the viewport and starts at the same corner, so it covers x
        // 10-310 while the mask ends at x 110.
        var strip = Place<Image>(viewport, "strip", new Vector2(300, 100), new Vector2(0, 0), Vector2.Zero);
        strip.Color = Vector4.One;

        var shot = Path.Combine(_folder, "scene.png");
        // HighDpi is off because the checks use layout offsets as pixel coordinates and expect an
        // image of exactly Width by Height.
        using (var window = new DesktopWindow(new WindowOptions { Title = "render test", Width = Width, Height = Height, HighDpi = false, TargetFrameRate = 0, Audio = false }))
        {
            window.RunFrame(1 / 60f);
            // The request comes before the frame it captures; the frame above runs without one.
            window.RequestScreenshot(shot);
            window.RunFrame(1 / 60f);
            // One call per change of texture, material or clip: red, frame, grey, dark, plain, radial, both texts
            // (one font), viewport, masked strip.
            Assert.Equal(9, window.DrawCalls);
        }

        // Copies the picture before the pixel checks, so it is there to look at even when one of
        // them fails.
        Keep(shot, "interface-scene.png");
        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Rows count from the top: red starts 10 down and is 50 high, so its middle is row 35.
        Rgba32 At(int x, int yFromTop) => image.GetPixel(x, yFromTop);

        Assert.Equal(new Rgba32(255, 0, 0, 255), At(60, 35));
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(5, 35));

        // The sprite's top-left corner is at (150, 10), so this point is 3 pixels into the border
        // both ways.
        Assert.True(IsNear(At(153, 13), s_blue), $"sliced corner {At(153, 13)}");
        Assert.True(IsNear(At(250, 60), s_green), $"sliced centre {At(250, 60)}");
        Assert.True(IsNear(At(250, 14), s_blue), $"stretched top border keeps its 10 pixels {At(250, 14)}");
        // Row 25 is 15 pixels below the sprite's top. Plain stretching of the 30-pixel frame to
        // 100 would make the border about 33 pixels high and leave this point blue; nine-slicing
        // keeps it at 10, so green shows.
        Assert.True(IsNear(At(250, 25), s_green), $"inside the border {At(250, 25)}");

        // Equal channels prove the grey; the brightness range is loose on purpose. Weighting pure
        // red by 0.299 gives 76 and by a third gives 85, and both pass.
        var g = At(430, 40);
        Assert.True(g.R == g.G && g.G == g.B && g.R is > 40 and < 120, $"button effect 3 turns red grey: {g}");

        Assert.Equal(new Rgba32(255, 0, 0, 255), At(590, 40));
        // Top-right quadrant, the filled one; the next two points lie in the top-left and
        // bottom-right quadrants and must show the black background.
        Assert.Equal(s_green, At(615, Height - 195));
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(585, Height - 195));
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(615, Height - 165));
        var d = At(510, 40);
        // The range is about 40 to 70 percent of full red, so an unchanged red of 255 fails, as
        // does black.
        Assert.True(d.R is > 100 and < 180 && d.G == 0, $"button effect 2 darkens: {d}");

        // Glyph shapes depend on the font, so the text checks count bright pixels inside the
        // text's box instead of sampling single points.
        Assert.True(CountWhere(image, 10, Height - 90, 200, 80, p => p.R > 200 && p.G > 200 && p.B > 200) > 300, "white CJK glyphs");
        // The box starting at x 250 is split at 320, slightly more than the font size of 64, so
        // the green first glyph and the white second one are counted apart.
        Assert.True(CountWhere(image, 250, Height - 90, 70, 80, p => p.G > 200 && p.R < 60 && p.B < 60) > 200, "green rich-text glyph");
        Assert.True(CountWhere(image, 320, Height - 90, 230, 80, p => p.R > 200 && p.G > 200 && p.B > 200) > 200, "bold glyph after the colour tag");

        Assert.Equal(new Rgba32(255, 255, 255, 255), At(60, Height - 200));
        // Within the strip's 300 pixels but 50 beyond the mask's right edge, so white here would
        // mean the clip was not applied.
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(160, Height - 200));
    }

    /// <summary>
    /// The two quads cover x 20-120 and 120-220, rows 20-120. Each source has its own colour, so a
    /// pixel tells which texture and which coordinates it was drawn with: red for the main texture,
    /// blue for the atlas through the second coordinates, green for the wrong half of the atlas.
    /// </summary>
    [Fact]
    public void The_emoji_shader_draws_glyphs_from_the_main_texture_and_icons_from_the_atlas_through_the_second_uvs()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var quads = Place<TwoUvQuads>(canvas, "emoji", new Vector2(200, 100), new Vector2(0, 1), new Vector2(20, -20));
        quads.Font = SolidTexture(new Rgba32(255, 0, 0, 255));
        quads.Material = UIMaterials.Create(UIMaterials.EmojiShader);
        var atlas = new Texture("atlas", 4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Left half blue, right half green: the icon samples the left half only (coordinates that were
                // normalised on the way, as a normal would be, would land in the right half).
                atlas.SetPixel(x, y, x < 2 ? s_blue : s_green);
            }
        }

        quads.Material.SetTexture(UIMaterials.EmojiTexture, atlas);

        var shot = Path.Combine(_folder, "emoji.png");
        using (var window = new DesktopWindow(new WindowOptions { Width = Width, Height = Height, HighDpi = false, TargetFrameRate = 0, Audio = false }))
        {
            // Requested before any frame has run, so the very first frame must already be
            // complete.
            window.RequestScreenshot(shot);
            window.RunFrame(1 / 60f);
        }

        Keep(shot, "interface-emoji-shader.png");
        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        Assert.Equal(new Rgba32(255, 0, 0, 255), image.GetPixel(70, 70));
        // The icon's middle has u = 0.25, on the border between atlas columns 0 and 1; both are
        // blue, so filtering cannot mix in green. Normalised, the corner (0.1, 0.05) would become
        // about (0.89, 0.45), in the green half.
        Assert.Equal(s_blue, image.GetPixel(170, 70));
    }

    [Fact]
    public void A_blur_on_the_camera_softens_the_frame_through_off_screen_targets()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var square = Place<Image>(canvas, "square", new Vector2(100, 100), new Vector2(0.5f, 0.5f), Vector2.Zero);
        square.Color = Vector4.One;
        var camera = new SceneObject("GuiCamera").AddComponent<Camera>();
        // The effect sits on the camera's object and the canvas is never tied to that camera here,
        // so a softened square shows that the blur reaches the interface as well.
        camera.SceneObject.AddComponent<BlurEffect>().DownSample = 1;

        var shot = Path.Combine(_folder, "blur.png");
        using (var window = new DesktopWindow(new WindowOptions { Width = Width, Height = Height, HighDpi = false, TargetFrameRate = 0, Audio = false }))
        {
            window.RequestScreenshot(shot);
            window.RunFrame(1 / 60f);
            Assert.Equal(8, window.EffectCopies);
        }

        Keep(shot, "interface-blur.png");
        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        // The square covers x 270-370 and rows 190-290, so the samples are its middle, a point
        // right on its left edge, and one far outside that the blur must not reach.
        var centre = image.GetPixel(320, 240);
        var edge = image.GetPixel(270, 240);
        var far = image.GetPixel(100, 100);
        Assert.True(centre.R > 200, $"the middle stays bright: {centre}");
        // A hard edge would give 0 or 255; both fall outside this range.
        Assert.True(edge.R is > 30 and < 225, $"the edge is soft: {edge}");
        Assert.Equal(0, far.R);
        Assert.True(image.GetPixel(320, 200).R > 200, "the image is upright and in place");
    }

    [Fact]
    public void Without_an_audio_device_sound_plays_silently_after_one_warning_and_no_sound_library_chatter()
    {
        // Capturing starts before the audio is opened, so a warning raised while opening is
        // counted too.
        using var capture = Log.Capture();
        RaylibAudio opened;
        string printed;
        // Only the opening runs with standard error redirected. Stop gives the descriptor back,
        // and the Dispose that follows finds nothing left to restore and just deletes the file.
        // The locals are declared outside because they outlive this block.
        using (var stderr = new StandardErrorCapture())
        {
            opened = new RaylibAudio();
            printed = stderr.Stop();
        }

        using var audio = opened;
        Assert.DoesNotContain("ALSA lib", printed);
        // 4410 samples at 44100 Hz are a tenth of a second of silence.
        var clip = AudioClip.FromSamples("beep", new float[4410], 1, 44100);
        var voice = audio.Play(clip, 1, loop: false);
        audio.Stop(voice);
        audio.Play(clip, 1, loop: true);

        // A machine with a working device has nothing to warn about, so the count is checked only
        // without one. Opening, two plays and a stop must together leave a single audio warning.
        if (!audio.HasDevice)
        {
            Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Audio:"));
        }
    }

    [Fact]
    public void Each_texture_is_sampled_with_its_own_filter_and_changes_after_a_kept_frame_are_drawn()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Makes a texture per image, so that changing one filter later cannot affect the other
        // image.
        Image Stretched(string name, FilterMode filter, float fromTop)
        {
            // Two texels, red then blue, stretched over 200 pixels: a point filter keeps the edge hard.
            var texture = new Texture(name, 2, 1) { Filter = filter };
            texture.SetPixel(0, 0, new Rgba32(255, 0, 0, 255));
            texture.SetPixel(1, 0, s_blue);
            var image = Place<Image>(canvas, name, new Vector2(200, 40), new Vector2(0, 1), new Vector2(10, -fromTop));
            image.Sprite = Sprite.FromTexture(texture);
            return image;
        }

        var point = Stretched("point", FilterMode.Point, 10);
        var bilinear = Stretched("bilinear", FilterMode.Bilinear, 60);
        var first = Path.Combine(_folder, "first.png");
        var second = Path.Combine(_folder, "second.png");
        using (var window = new DesktopWindow(new WindowOptions { Title = "filter test", Width = Width, Height = Height, HighDpi = false, TargetFrameRate = 0, Audio = false }))
        {
            window.RunFrame(1 / 60f);
            window.RequestScreenshot(first);
            window.RunFrame(1 / 60f);
            // Both changes come after two frames of an unchanged scene, and nothing tells the
            // window to redraw: it has to notice a texture's filter and a moved rectangle by
            // itself.
            bilinear.Sprite!.Texture.Filter = FilterMode.Point;
            // Negative y moves down: the image goes from rows 10-50 to rows 110-150, clear of the
            // other one at 60-100.
            point.Rect.AnchoredPosition += new Vector2(0, -100);
            window.RequestScreenshot(second);
            window.RunFrame(1 / 60f);
        }

        var before = Texture.Decode("first", File.ReadAllBytes(first));
        var after = Texture.Decode("second", File.ReadAllBytes(second));
        Assert.Equal(new Rgba32(255, 0, 0, 255), before.GetPixel(100, 30));
        var blend = before.GetPixel(100, 80);
        // Pixel 100 is 90.5 of 200 pixels in, or 0.905 texels. Texel centres are at 0.5 and 1.5,
        // so about 40 percent blue is mixed in: roughly red 152 and blue 103. A point filter takes
        // texel 0, pure red.
        Assert.True(blend.R is > 100 and < 230 && blend.B is > 30 and < 160, $"bilinear blends the two texels: {blend}");
        Assert.Equal(new Rgba32(255, 0, 0, 255), after.GetPixel(100, 80));
        Assert.Equal(new Rgba32(0, 0, 0, 255), after.GetPixel(100, 30));
        Assert.Equal(new Rgba32(255, 0, 0, 255), after.GetPixel(100, 130));
    }

    private static Texture SolidTexture(Rgba32 color)
    {
        var texture = new Texture("solid", 2, 2);
        for (var i = 0; i < 4; i++)
        {
            // Counts through the 2x2 texels row by row: i = 3 gives (1, 1).
            texture.SetPixel(i % 2, i / 2, color);
        }

        return texture;
    }

    /// <summary>
    /// Creates a child whose anchor and pivot are the same point, so position is the offset between
    /// that point of the child and the same point of its parent. With (0, 1) and (10, -10) the
    /// child's top-left corner is 10 right of and 10 below the parent's. The rectangle is set
    /// before T is added, so the component starts with its final layout.
    /// </summary>
    private static T Place<T>(Component parent, string name, Vector2 size, Vector2 anchor, Vector2 position)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    // KESTREL_SCREENSHOT_DIR keeps the screenshots for a person to look at.
    private static void Keep(string shot, string name)
    {
        // The pattern fails for an unset variable and for an empty one, and then nothing is
        // copied.
        if (Environment.GetEnvironmentVariable("KESTREL_SCREENSHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }
    }

    /// <summary>
    /// Compares each colour channel on its own with a tolerance below 40 and ignores alpha. Pure
    /// blue and pure green differ by 255 in two channels, so the tolerance cannot confuse them.
    /// </summary>
    private static bool IsNear(Rgba32 a, Rgba32 b) =>
        Math.Abs(a.R - b.R) < 40 && Math.Abs(a.G - b.G) < 40 && Math.Abs(a.B - b.B) < 40;

    /// <summary>
    /// Counts matching pixels from (x0, y0), the top-left corner, up to but not including x0 +
    /// width and y0 + height. Coordinates are not clipped, so callers keep the box inside the
    /// image.
    /// </summary>
    private static int CountWhere(Texture image, int x0, int y0, int width, int height, Func<Rgba32, bool> test)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                count += test(image.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return count;
    }
}
