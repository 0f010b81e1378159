using Kestrel;
using Kestrel.Desktop;
using Kestrel.Desktop.DevServers;
using VellumEngine;

// First of all: LuaJIT must be mapped before the runtime reserves its address ranges, or its JIT cannot work.
Kestrel.Scripting.JitGuard.EnsurePreloaded();
// Boot times are measured from here: the process may have been exec'd by a shell that built it first.
var programClock = System.Diagnostics.Stopwatch.StartNew();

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

DeploymentSettings settings;
try
{
    settings = options.ApplyTo(DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName)));
    AppConst.Configure(settings);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine("Kestrel: " + e.Message);
    return 2;
}

Directory.CreateDirectory(Util.DataPath);
Directory.CreateDirectory(Util.StatePath);
Application.DataFolder = Util.StatePath;
Log.OpenFile(Util.StatePath + "kestrel.log");
Log.Info($"Kestrel: starting, data in {Util.DataPath}, packaged data in {Util.AppContentPath()}");
Preferences.Open(Util.StatePath + "preferences.json");

DevServerHost? devServers = null;
try
{
    if (settings.DevServers)
    {
        devServers = DevServerHost.Start(AppContext.BaseDirectory);
        AppConst.Configure(settings with { UrlTest = devServers.InfoUrl, UrlOnline = devServers.InfoUrl });
    }
    else
    {
        Log.Info($"Kestrel: development servers off, information server {AppConst.URL}");
    }
}
catch (Exception e) when (e is InvalidDataException or System.Net.Sockets.SocketException)
{
    Log.Error("Kestrel: the development servers could not start: " + e.Message);
    return 1;
}

Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    MainThreadDispatcher.Post(Application.Quit);
};

IGameLoop loop;
try
{
    loop = options.Headless ? new HeadlessLoop() : new WindowLoop(options.ScreenshotPath);
}
catch (InvalidOperationException e)
{
    Log.Error("Kestrel: " + e.Message + "; run with --headless to go without a window");
    await DisposeAsync(devServers);
    return 1;
}

GameManager? game = null;
var started = false;
var gameStartFrame = -1;
GameManager.GameStarting += manager =>
{
    game = manager;
    gameStartFrame = Time.FrameCount;
    Log.Info($"Kestrel: boot reached the game start {SinceStart()} ms after the program started");
};
Controller.Instance.RegisterViewCommand(new BootLog(), BootLog.MessageNames);

Application.TargetFrameRate = AppConst.GameFrameRate;
ComponentRegistry.RegisterAssembly(typeof(Engine).Assembly);
ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
Scenes.Load("main");
Log.Info($"Kestrel: engine loop running {(options.Headless ? "headless" : "in a window")} at {AppConst.GameFrameRate} frames per second");

// With --exit-after-start, frames the scripts get after the boot reached the game start before the run counts as failed.
const int StartGraceFrames = 300;
int frames;
using (loop)
{
    frames = loop.Run(options.Frames, () =>
    {
        if (!started && game is { LuaInitOk: true })
        {
            started = true;
            Log.Info($"Kestrel: game running, scripts started {SinceStart()} ms after the program started");
            return false;
        }
        // A check run must not hang when the game start fails inside the scripts.
        return options.ExitAfterStart && (started || (gameStartFrame >= 0 && Time.FrameCount - gameStartFrame > StartGraceFrames));
    });
}
Log.Info($"Kestrel: engine loop stopped after {frames} frames{(started ? "" : ", before the scripts started")}");
Preferences.Save();
await DisposeAsync(devServers);
Log.CloseFile();
return options.ExitAfterStart && !started ? 1 : 0;

long SinceStart() => programClock.ElapsedMilliseconds;

static async Task DisposeAsync(DevServerHost? servers)
{
    if (servers != null)
    {
        await servers.DisposeAsync();
    }
}
