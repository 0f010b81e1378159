using System.Globalization;
using VellumEngine;
using VellumEngine.Raylib;

namespace Kestrel.Desktop;

/// <summary>The engine loop in a desktop window; at the end it can save the last frame drawn.</summary>
public sealed class WindowLoop : IGameLoop
{
    private readonly DesktopWindow _window;
    private readonly string? _screenshotPath;

    /// <summary>Opens the window; throws when there is no display.</summary>
    public WindowLoop(string? screenshotPath)
    {
        _screenshotPath = screenshotPath;
        _window = new DesktopWindow(new WindowOptions { Title = "Kestrel", TargetFrameRate = AppConst.GameFrameRate });
    }

    /// <summary>The window.</summary>
    public DesktopWindow Window => _window;

    /// <summary>Runs just before the frame whose picture is saved (development tools hide what it must not show).</summary>
    public Action? BeforeScreenshot { get; set; }

    /// <inheritdoc/>
    public int Run(int? frames, Func<bool> stop)
    {
        var run = 0;
        while ((frames is null || run < frames) && !_window.ShouldClose && !stop())
        {
            // The last frame of a counted run is the one saved; otherwise one more is drawn at the end.
            if (_screenshotPath != null && frames is { } last && run == last - 1)
            {
                BeforeScreenshot?.Invoke();
                _window.RequestScreenshot(_screenshotPath);
            }
            _window.RunFrame();
            run++;
        }
        if (_screenshotPath != null && (frames is null || run < frames))
        {
            BeforeScreenshot?.Invoke();
            _window.RequestScreenshot(_screenshotPath);
            _window.RunFrame();
        }
        if (_screenshotPath != null)
        {
            Log.Info("Kestrel: screenshot saved to " + Path.GetFullPath(_screenshotPath));
        }
        // Overdraw is what costs a software renderer most; the benchmark reads this line.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window: the last frame filled {_window.FilledScreens:F2} screens in {_window.DrawCalls} draw calls"));
        return run;
    }

    /// <summary>Draws the last frame again without running the engine (while the game stands at a breakpoint).</summary>
    public void RedrawLastFrame() => _window.RedrawLastFrame();

    /// <inheritdoc/>
    public void Dispose() => _window.Dispose();
}
