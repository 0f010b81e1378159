using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>
/// The desktop window: it polls input, steps the engine, lays out the interface and draws its draw list, then
/// presents. It owns every native resource (window, GL objects, audio device) and frees them on dispose.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    // Process-wide: the native library holds one window per process, whatever engine draws into it.
    private static int s_open;
    private readonly InputBridge _input = new();
    private readonly DrawListRenderer _renderer;
    private readonly EffectRenderer _effects;
    private readonly RaylibAudio? _audio;
    private readonly IAudioBackend _previousAudio;
    private readonly Color _clear;
    private string? _screenshotPath;
    private DrawList? _lastList;
    private int _appliedFrameRate;
    private bool _disposed;

    /// <summary>Opens the window; only one can be open at a time.</summary>
    public DesktopWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            throw new InvalidOperationException("Window: " + why);
        }

        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("Window: a window is already open");
        }

        // The backend reports its own failures through the engine log; the library only speaks up for errors.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        // Interface quads are axis-aligned and textured: multisampling would only cost fill rate.
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.HighDpi)
        {
            flags |= ConfigFlags.HighDpiWindow;
        }

        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("Window: the window could not be opened (no display?)");
        }

        // Escape is the game's back key, not a way out of the program.
        Rl.SetExitKey(KeyboardKey.Null);
        Application.TargetFrameRate = options.TargetFrameRate > 0 ? options.TargetFrameRate : -1;
        ApplyFrameRate();
        _clear = new Color(options.ClearColor.R, options.ClearColor.G, options.ClearColor.B, options.ClearColor.A);
        _renderer = new DrawListRenderer();
        _effects = new EffectRenderer(_renderer.Shaders);
        _previousAudio = AudioOutput.Backend;
        if (options.Audio)
        {
            _audio = new RaylibAudio();
            AudioOutput.Backend = _audio;
        }

        Clipboard.Connect(() => Rl.GetClipboardText_() ?? string.Empty, text => Rl.SetClipboardText(text));
        UpdateScreen();
    }

    /// <summary>Whether the user closed the window or the application asked to quit.</summary>
    public bool ShouldClose => Rl.WindowShouldClose() || Application.QuitRequested;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>Screens' worth of pixels the last frame filled: its geometry (overlaps counted each time) and its
    /// image-effect copies. Measured on request from the frame's draw list.</summary>
    public double FilledScreens
    {
        get
        {
            var screen = (double)Screen.Width * Screen.Height;
            var copies = 0.0;
            foreach (var blit in ImageEffects.Blits)
            {
                copies += (double)blit.Destination.Width * blit.Destination.Height / screen;
            }

            return (_lastList?.FilledScreens(Screen.Width, Screen.Height) ?? 0) + copies;
        }
    }

    /// <summary>Image-effect copies drawn in the last frame.</summary>
    public int EffectCopies { get; private set; }

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasAudioDevice => _audio?.HasDevice ?? false;

    /// <summary>The window title.</summary>
    public string Title
    {
        set => Rl.SetWindowTitle(value);
    }

    /// <summary>Runs frames until the window closes or the application quits.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            RunFrame();
        }
    }

    /// <summary>Runs one frame; <paramref name="delta"/> overrides the measured frame time (for tests and tools).</summary>
    public void RunFrame(float? delta = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ApplyFrameRate();
        UpdateScreen();
        _input.Poll(Screen.Height);
        var stepStart = Stopwatch.GetTimestamp();
        Engine.Step(delta ?? Math.Min(Rl.GetFrameTime(), 0.25f));
        _audio?.Update();
        var layoutStart = Stopwatch.GetTimestamp();
        DrawList list;
        try
        {
            list = UISystem.BuildFrame();
        }
        catch (Exception ex)
        {
            // Draw what was built; the next frame tries again.
            Log.Exception(ex, "Window: the interface could not be laid out this frame");
            list = UISystem.DrawList;
        }

        _lastList = list;
        var drawStart = Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        Rl.ClearBackground(_clear);
        var blits = ImageEffects.Blits;
        if (blits.Count > 0)
        {
            _effects.BeginFrame(_clear);
            _renderer.Render(list, Screen.Height, 1);
            EffectCopies = _effects.EndFrame(blits);
        }
        else
        {
            _renderer.Render(list, Screen.Height, Rl.GetRenderHeight() / (float)Math.Max(1, Screen.Height));
            EffectCopies = 0;
        }

        LastFrame = new FrameTimings(layoutStart - stepStart, drawStart - layoutStart, Stopwatch.GetTimestamp() - drawStart, list.VertexCount, _renderer.DrawCalls);

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            WriteScreenshot(path);
        }

        Rl.EndDrawing();
    }

    /// <summary>
    /// Draws the last frame's draw list again and handles the window's events, without running the engine: the
    /// window stays drawn and responsive while the game stands still (at a debugger's breakpoint).
    /// </summary>
    public void RedrawLastFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Rl.BeginDrawing();
        Rl.ClearBackground(_clear);
        _renderer.Render(UISystem.DrawList, Screen.Height);
        Rl.EndDrawing();
    }

    /// <summary>Where the last frame's time went and how much it drew (the profiler overlay reads it).</summary>
    public FrameTimings LastFrame { get; private set; }

    /// <summary>Saves the next frame drawn as a PNG file.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Closes the window and frees everything it holds.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _effects.Dispose();
        _renderer.Dispose();
        if (_audio is not null)
        {
            AudioOutput.Backend = _previousAudio;
            _audio.Dispose();
        }

        Clipboard.Connect(null, null);
        Rl.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }

    // The game may change its frame rate at any time (the game manager sets it at start); the window follows.
    private void ApplyFrameRate()
    {
        var rate = Application.TargetFrameRate;
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            Rl.SetTargetFPS(Math.Max(0, rate));
        }
    }

    private static void UpdateScreen()
    {
        Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var dpi = Rl.GetWindowScaleDPI();
        Screen.Dpi = 96 * MathF.Max(1, dpi.X);
    }

    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Rl.ExportImage(image, path))
            {
                Log.Error($"Window: the screenshot could not be written to {path}");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
