using VellumEngine;

namespace Kestrel.Desktop.Dev;

/// <summary>
/// What development mode adds to a run, ticked once per frame by the program's loop. Created only in development
/// mode, so a packaged run pays nothing for any of it.
/// </summary>
public sealed class DevTools : IDisposable
{
    private readonly HotReload? _hotReload;
    private readonly AssetRebuild? _assets;
    private readonly Dap.DapSession? _debugger;
    private Overlay.ProfilerOverlay? _overlay;
    private bool _overlayInScreenshots;
    private bool _hiddenForScreenshot;

    private DevTools(HotReload? hotReload, AssetRebuild? assets, Dap.DapSession? debugger)
    {
        _hotReload = hotReload;
        _assets = assets;
        _debugger = debugger;
    }

    /// <summary>The debugger's server, or null without --debug-port.</summary>
    public Dap.DapSession? Debugger => _debugger;

    /// <summary>The hot reload of scripts, or null when no content folder was found.</summary>
    public HotReload? HotReload => _hotReload;

    /// <summary>Starts the tools for a run with these options.</summary>
    public static DevTools Start(DesktopOptions options)
    {
        var content = options.DevContent is { } given ? Path.GetFullPath(given) : FindContentFolder();
        HotReload? reload = null;
        AssetRebuild? assets = null;
        if (content is not null && Directory.Exists(Path.Combine(content, "lua")))
        {
            reload = new HotReload(Path.Combine(content, "lua"));
            assets = new AssetRebuild(content, Path.Combine(Util.StatePath, "dev-bundles"));
        }
        else
        {
            Log.Warning($"Dev: no content folder with lua/ {(content is null ? "found (game/content in the working folder or above)" : "at " + content)}; scripts are not watched");
        }
        Dap.DapSession? debugger = null;
        if (options.DebugPort is { } port)
        {
            try
            {
                debugger = new Dap.DapSession(port, reload?.Folder);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Log.Error($"Debugger: cannot listen on 127.0.0.1:{port}: {e.Message}");
            }
        }
        return new DevTools(reload, assets, debugger);
    }

    /// <summary>The profiler overlay, or null without a window.</summary>
    public Overlay.ProfilerOverlay? Overlay => _overlay;

    /// <summary>
    /// Gives the tools the window: the profiler overlay (F3, or shown from the start with --overlay), and its last
    /// frame drawn again while the game stands at a breakpoint.
    /// </summary>
    public void AttachWindow(WindowLoop loop, bool overlayShown)
    {
        _overlay = new Overlay.ProfilerOverlay(loop.Window) { Visible = overlayShown };
        _overlayInScreenshots = overlayShown;
        loop.BeforeScreenshot = () =>
        {
            if (!_overlayInScreenshots)
            {
                _overlay.HideNow();
                _hiddenForScreenshot = true;
            }
        };
        if (_debugger is not null)
        {
            _debugger.WhileStopped = loop.RedrawLastFrame;
        }
    }

    /// <summary>The key that writes the leak report.</summary>
    public const KeyCode LeakReportKey = KeyCode.F4;

    /// <summary>The key that shows and hides the profiler overlay.</summary>
    public const KeyCode OverlayKey = KeyCode.F3;

    /// <summary>Runs the tools' work for one frame, outside the engine's frame.</summary>
    public void Tick()
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        _hotReload?.Tick(manager);
        _assets?.Tick();
        _debugger?.Tick(manager?.lua);
        if (_overlay is not null && !_hiddenForScreenshot)
        {
            if (Input.GetKeyDown(OverlayKey))
            {
                _overlay.Visible = !_overlay.Visible;
                Log.Info($"Dev: profiler overlay {(_overlay.Visible ? "shown" : "hidden")} (F3)");
            }
            _overlay.Tick(manager?.lua);
        }
        if (Input.GetKeyDown(LeakReportKey) && manager?.lua is { } state)
        {
            WriteLeakReport(state, "F4");
        }
    }

    /// <summary>The work at the end of the run: the leak report of the state the game ends with.</summary>
    public void AtExit()
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua is { IsDisposed: false } state)
        {
            WriteLeakReport(state, "at exit");
        }
    }

    // A report that cannot be written is a tool's failure: the game goes on.
    private void WriteLeakReport(Kestrel.Scripting.LuaState state, string why)
    {
        try
        {
            var report = ScriptLeaks.Write(state, why);
            _overlay?.ShowLeakReport(report);
        }
        catch (Exception e) when (e is Kestrel.Scripting.LuaException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Leaks: the report could not be made: " + e.Message);
        }
    }

    /// <summary>Stops every tool.</summary>
    public void Dispose()
    {
        _debugger?.Dispose();
        _assets?.Dispose();
        _hotReload?.Dispose();
    }

    private static string? FindContentFolder()
    {
        for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder != null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "game", "content");
            if (Directory.Exists(content))
            {
                return content;
            }
        }
        return null;
    }
}
