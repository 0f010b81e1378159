using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using VellumEngine;
using VellumEngine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace UI.Bench;

/// <summary>
/// Frames per second in a real 1280×720 window (Xvfb, software GL): 2,000 textured images and 200 CJK texts drawn
/// by the engine, against the same scene drawn naively with the window library's own calls (one call per image and
/// per text). Both run uncapped in one window, in interleaved rounds; the figures are the medians.
/// </summary>
internal static class WindowFps
{
    public const string ChildFlag = "--window-child";
    private const int Width = 1280;
    private const int Height = 720;
    private const int Images = 2_000;
    private const int Texts = 200;
    private const int Cell = 20;
    private const int Rounds = 15;
    private const double RoundSeconds = 0.6;
    // The built-in font's first face, whose digits and Latin letters the engine draws with its Chinese: the naive
    // scene must draw the same glyphs (a fallback font without digits would leave most of each text out).
    private const string RawFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>Prints the figures, running the measurement on an X server of its own when there is no display.</summary>
    public static void Report()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Measure();
            return;
        }

        if (!OnPath("Xvfb"))
        {
            Console.WriteLine("bench: ui.window_fps = n/a (needs a display or Xvfb)");
            return;
        }

        // The window library reads DISPLAY from the process environment, so the measurement runs in a child.
        var display = ":" + (300 + (Environment.ProcessId % 290)).ToString(CultureInfo.InvariantCulture);
        using var server = Process.Start("Xvfb", [display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"])!;
        try
        {
            Thread.Sleep(500);
            var child = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            child.ArgumentList.Add(typeof(WindowFps).Assembly.Location);
            child.ArgumentList.Add(ChildFlag);
            child.Environment["DISPLAY"] = display;
            using var process = Process.Start(child)!;
            Console.Write(process.StandardOutput.ReadToEnd());
            process.WaitForExit();
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>Runs both scenes in one window and prints the medians.</summary>
    public static void Measure()
    {
        Log.ConsoleEnabled = false;
        new EngineInstance().MakeCurrent();
        using var window = new DesktopWindow(new WindowOptions { Title = "ui bench", Width = Width, Height = Height, HighDpi = false, TargetFrameRate = 0, Audio = false });
        var atlas = MakeAtlas();
        BuildEngineScene(atlas);
        using var raw = new RawScene(atlas);
        var ours = new List<double>();
        var theirs = new List<double>();
        for (var warm = 0; warm < 60; warm++)
        {
            window.RunFrame(1 / 60f);
            raw.Draw();
        }

        for (var round = 0; round < Rounds; round++)
        {
            ours.Add(Rate(() => window.RunFrame(1 / 60f)));
            theirs.Add(Rate(raw.Draw));
        }

        var kestrel = Median(ours);
        var naive = Median(theirs);

        // Each round of ours is compared with the raw round right after it, so a change in the machine's load
        // between rounds cancels out.
        var paired = Median(ours.Zip(theirs, (a, b) => a / b).ToList());
        Console.WriteLine($"bench: ui.window_fps = {kestrel.ToString("F1", CultureInfo.InvariantCulture)} fps (median of {Rounds} rounds, {window.DrawCalls} draw calls)");
        Console.WriteLine($"bench: ui.window_fps.raw = {naive.ToString("F1", CultureInfo.InvariantCulture)} fps (the same scene, one library call per image and text)");
        Console.WriteLine($"bench: ui.window_fps.ratio = {paired.ToString("F2", CultureInfo.InvariantCulture)} x (ours over raw, median of paired interleaved rounds)");
    }

    private static double Rate(Action frame)
    {
        var frames = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < RoundSeconds)
        {
            frame();
            frames++;
        }

        return frames / watch.Elapsed.TotalSeconds;
    }

    // Sixteen opaque 20×20 cells, each a colour with a darker frame, drawn at their own size: point sampling fits.
    private static Texture MakeAtlas()
    {
        var atlas = new Texture("atlas", Cell * 4, Cell * 4) { Filter = FilterMode.Point };
        for (var y = 0; y < atlas.Height; y++)
        {
            for (var x = 0; x < atlas.Width; x++)
            {
                var cell = ((y / Cell) * 4) + (x / Cell);
                var edge = x % Cell is 0 or Cell - 1 || y % Cell is 0 or Cell - 1;
                var shade = edge ? 0.5f : 1f;
                atlas.SetPixel(x, y, new Rgba32((byte)(((cell * 53) % 200 + 55) * shade), (byte)(((cell * 97) % 200 + 55) * shade), (byte)(((cell * 29) % 200 + 55) * shade), 255));
            }
        }

        return atlas;
    }

    private static Vector2 ImageAt(int i) => new((i % 64) * Cell, 40 + ((i / 64) * Cell));

    private static Vector2 TextAt(int i) => new(8 + ((i % 10) * 128), 40 + ((i / 10) * 34));

    private static string TextOf(int i) => (i % 2 == 0 ? "等级 " : "金币 x") + i.ToString(CultureInfo.InvariantCulture);

    private static void BuildEngineScene(Texture atlas)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var sprites = Enumerable.Range(0, 16)
            .Select(i => new Sprite("s" + i, atlas, new PixelRect((i % 4) * Cell, (i / 4) * Cell, Cell, Cell), new Vector2(0.5f, 0.5f), 100, default))
            .ToArray();
        for (var i = 0; i < Images; i++)
        {
            Place(canvas, "image", ImageAt(i), new Vector2(Cell, Cell)).AddComponent<VellumEngine.Image>().Sprite = sprites[i % 16];
        }

        for (var i = 0; i < Texts; i++)
        {
            var text = Place(canvas, "text", TextAt(i), new Vector2(124, 24)).AddComponent<Text>();
            text.FontSize = 16;
            text.Value = TextOf(i);
        }
    }

    // Anchored at the canvas's top-left corner; positions are from the top.
    private static SceneObject Place(Canvas canvas, string name, Vector2 fromTopLeft, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(fromTopLeft.X, -fromTopLeft.Y);
        return obj;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>The scene as a naive program draws it: a texture, a font, and one library call per image and text.</summary>
    private sealed unsafe class RawScene : IDisposable
    {
        private readonly Texture2D _atlas;
        private readonly Raylib_cs.Font _font;
        private readonly sbyte[][] _texts;

        public RawScene(Texture atlas)
        {
            fixed (byte* pixels = atlas.PixelData)
            {
                _atlas = Rl.LoadTextureFromImage(new Raylib_cs.Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }

            // The library sizes its glyph atlas from an estimate that can leave the last CJK-sized glyphs out at this
            // size; a few unused glyphs at the end take that place.
            var codepoints = Enumerable.Range(0, Texts).SelectMany(TextOf).Concat("一二三四五六七八九十").Distinct().Select(c => (int)c).ToArray();
            _font = Rl.LoadFontFromMemory(".ttf", FirstFace.Extract(File.ReadAllBytes(RawFontFile)), 16, codepoints, codepoints.Length);
            if (codepoints.Any(c => c != ' ' && Rl.GetGlyphInfo(_font, c).Image.Width == 0))
                throw new InvalidOperationException($"{RawFontFile} lacks glyphs of the texts");
            _texts = Enumerable.Range(0, Texts).Select(i => Encoding.UTF8.GetBytes(TextOf(i) + "\0").Select(b => (sbyte)b).ToArray()).ToArray();
        }

        public void Draw()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Color.Black);
            for (var i = 0; i < Images; i++)
            {
                var cell = i % 16;
                var source = new Rectangle((cell % 4) * Cell, (cell / 4) * Cell, Cell, Cell);
                Rl.DrawTextureRec(_atlas, source, ImageAt(i), Color.White);
            }

            for (var i = 0; i < Texts; i++)
            {
                fixed (sbyte* text = _texts[i])
                {
                    Rl.DrawTextEx(_font, text, TextAt(i), 16, 0, Color.White);
                }
            }

            Rl.EndDrawing();
        }

        public void Dispose()
        {
            Rl.UnloadFont(_font);
            Rl.UnloadTexture(_atlas);
        }
    }
}
