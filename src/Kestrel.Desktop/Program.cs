using System.Reflection;
using System.Runtime.InteropServices;
using Kestrel;
using Kestrel.Desktop;
using Kestrel.Desktop.Dev;
using Kestrel.Desktop.DevServers;
using Kestrel.Desktop.Lua;
using Kestrel.DevServers;
using Kestrel.DevServers.Gateway;
using VellumEngine;

// The development servers alone need no Lua and no game.
switch (args.FirstOrDefault())
{
    case DevServersCommand.Name:
        return await DevServersCommand.RunAsync(args[1..], Console.Out, Console.Error);
    case GatewayCommand.Name:
        return await GatewayCommand.RunAsync(args[1..], Console.Out, Console.Error);
    // Read from the registration metadata: no Lua state, so no preloaded LuaJIT either.
    case LuaApiCommand.Option:
        return LuaApiCommand.Run(args[1..], Console.Out, Console.Error);
}

// First of all: LuaJIT must be mapped before the runtime reserves its address ranges, or its JIT cannot work.
Kestrel.Scripting.JitGuard.EnsurePreloaded();
// Boot times count from the process start, the restart with LuaJIT preloaded included.
var programClock = new ProcessClock();
if (args.FirstOrDefault() == LuaCommand.Option)
{
    return LuaCommand.Run(args[1..]);
}

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Kestrel: " + e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

// The program runs one game: one engine, current for everything the program does and starts.
var engine = new EngineInstance();
engine.MakeCurrent();

DeploymentSettings settings;
try
{
    var settingsFile = options.SettingsPath ?? Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
    if (options.SettingsPath != null && !File.Exists(settingsFile))
    {
        throw new InvalidDataException($"--settings: there is no file {Path.GetFullPath(settingsFile)}");
    }
    settings = options.ApplyTo(DeploymentSettings.Load(settingsFile));
    AppConst.Configure(settings);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine("Kestrel: " + e.Message);
    return 2;
}

// The last few runs' logs are kept beside the current one, each at most a few MiB.
const long LogFileCap = 8L << 20;
const int OlderLogsKept = 4;
Directory.CreateDirectory(Util.DataPath);
Directory.CreateDirectory(Util.StatePath);
Application.DataFolder = Util.StatePath;
Log.OpenRotatingFile(Util.StatePath + "kestrel.log", LogFileCap, OlderLogsKept);
Log.Info($"Kestrel {ProgramVersion()}, build {settings.Platform.BuildNumber}, data in {Util.DataPath}, state in {Util.StatePath}, packaged data in {Util.AppContentPath()}");
// The development servers start on a worker while the engine and its window are made; nothing reads their
// addresses before the loop runs, where they are awaited.
var devServersStarting = settings.DevServers ? Task.Run(() => DevServerHost.Start(AppContext.BaseDirectory)) : null;
string? preferencesFault = null;
try
{
    Preferences.Open(Util.StatePath + "preferences.json");
}
catch (IOException e)
{
    // Nothing can be remembered (not even the agreement), so the boot cannot go on; the player is told in the
    // notice dialog, whose 退出 ends the run. The values live in memory until then and are never saved over the path.
    preferencesFault = e.Message;
    Log.Error("Kestrel: " + e.Message);
}

// Ctrl+C and a polite kill end the run like closing the window: the preferences are saved, the log closed.
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    engine.Post(Application.Quit);
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    engine.Post(Application.Quit);
});

IGameLoop loop;
try
{
    loop = options.Headless ? new HeadlessLoop() : new WindowLoop(options.ScreenshotPath);
}
catch (InvalidOperationException e)
{
    Log.Error("Kestrel: " + e.Message + "; run with --headless to go without a window");
    await AbandonAsync(devServersStarting);
    Log.CloseFile();
    return 1;
}

GameManager? game = null;
var watch = new BootWatch(options.ExitAfterStart, options.ExpectStart);
GameManager.GameStarting += manager =>
{
    game = manager;
    watch.GameStarting(Time.FrameCount);
    Log.Info($"Kestrel: boot reached the game start {SinceStart()} ms after the program started");
};
GameManager.BootWaiting += what =>
{
    watch.BootWaiting(what);
    if (what == "the agreement" && options.Headless)
    {
        Log.Warning("Kestrel: the first-run agreement waits for the player, and a headless run has none; run with --accept-agreement to accept it unattended");
    }
    if (options.ExitAfterStart)
    {
        Log.Info($"Kestrel: the boot waits for the player at {what}; --exit-after-start ends the run");
    }
};
Controller.Instance.RegisterViewCommand(new BootLog(), BootLog.MessageNames);

Application.TargetFrameRate = AppConst.GameFrameRate;
ComponentRegistry.RegisterAssembly(typeof(Engine).Assembly);
ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
Scenes.Load("main");
DevServerHost? devServers = null;
try
{
    if (devServersStarting != null)
    {
        // Waited for on this thread: the window's drawing context belongs to it, and an await could resume elsewhere.
        devServers = devServersStarting.GetAwaiter().GetResult();
        AppConst.Configure(settings with { UrlTest = devServers.InfoUrl, UrlOnline = devServers.InfoUrl, Platform = devServers.WithPages(settings.Platform) });
    }
    else
    {
        Log.Info($"Kestrel: development servers off, information server {AppConst.URL}");
    }
}
catch (Exception e) when (e is InvalidDataException or System.Net.Sockets.SocketException)
{
    Log.Error("Kestrel: the development servers could not start: " + e.Message);
    loop.Dispose();
    Log.CloseFile();
    return 1;
}
Log.Info($"Kestrel: engine loop running {(options.Headless ? "headless" : "in a window")} {(AppConst.GameFrameRate > 0 ? $"at {AppConst.GameFrameRate} frames per second" : "uncapped")}");

using var dev = AppConst.DevMode ? DevTools.Start(options) : null;
if (loop is WindowLoop window)
{
    dev?.AttachWindow(window, options.Overlay);
}
var agreementAnswered = !options.AcceptAgreement || preferencesFault != null;
var faultShown = preferencesFault == null;
var firstFrameLogged = false;
int frames;
using (loop)
{
    frames = loop.Run(options.Frames, () =>
    {
        // Once the start-up has made the game manager, which owns the notice dialog.
        if (!faultShown && AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { } manager)
        {
            faultShown = true;
            manager.StopBoot("存档文件无法使用，游戏无法继续：\n" + Util.StatePath + "preferences.json");
        }
        // After the first frame, once the scene's components have started, as a click on the agree button would.
        if (!agreementAnswered && Time.FrameCount >= 1)
        {
            agreementAnswered = true;
            AcceptAgreement();
        }
        if (!firstFrameLogged && Time.FrameCount >= 1)
        {
            firstFrameLogged = true;
            Log.Info($"Kestrel: first frame drawn {SinceStart()} ms after the program started");
        }
        dev?.Tick();
        if (!watch.Started && game is { LuaInitOk: true })
        {
            watch.ScriptsStarted();
            Log.Info($"Kestrel: game running, scripts started {SinceStart()} ms after the program started");
        }
        return watch.ShouldStop(Time.FrameCount);
    });
}
Log.Info($"Kestrel: engine loop stopped after {frames} frames{(watch.Started ? "" : ", before the scripts started")}");
dev?.AtExit();
try
{
    Preferences.Save();
}
catch (IOException e)
{
    Log.Error("Kestrel: " + e.Message);
}
await DisposeAsync(devServers);
Log.CloseFile();
return preferencesFault != null ? 1 : watch.ExitCode;

long SinceStart() => programClock.ElapsedMilliseconds;

static void AcceptAgreement()
{
    if (AgreementView.FindInScene() is { IsWaiting: true } agreement)
    {
        agreement.OnConfirm();
        Log.Info("Kestrel: the first-run agreement was accepted with --accept-agreement");
    }
}

static string ProgramVersion() =>
    typeof(DesktopOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "(unknown version)";

static async Task DisposeAsync(DevServerHost? servers)
{
    if (servers != null)
    {
        await servers.DisposeAsync();
    }
}

// The servers of a run that ends before its loop: stopped if they started, their fault already beside the point.
static async Task AbandonAsync(Task<DevServerHost>? starting)
{
    if (starting == null)
    {
        return;
    }
    try
    {
        await (await starting).DisposeAsync();
    }
    catch (Exception e) when (e is InvalidDataException or System.Net.Sockets.SocketException)
    {
    }
}
