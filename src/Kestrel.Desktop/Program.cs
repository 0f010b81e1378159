using Kestrel;
using Kestrel.Desktop;
using VellumEngine;

// First of all: LuaJIT must be mapped before the runtime reserves its address ranges, or its JIT cannot work.
Kestrel.Scripting.JitGuard.EnsurePreloaded();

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
    settings = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName));
    if (options.DataPath != null)
    {
        settings = settings with { DataPath = options.DataPath };
    }
    if (options.InfoUrl != null)
    {
        settings = settings with { UrlTest = options.InfoUrl, UrlOnline = options.InfoUrl };
    }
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
Preferences.Open(Util.StatePath + "preferences.json");
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    MainThreadDispatcher.Post(Application.Quit);
};

Application.TargetFrameRate = AppConst.GameFrameRate;
ComponentRegistry.RegisterAssembly(typeof(Engine).Assembly);
ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
using var devServers = settings.DevServers && !options.NoDevServers ? DevServerHost.TryStart(settings) : null;
Scenes.Load("main");
Log.Info($"Kestrel: engine loop running headless at {AppConst.GameFrameRate} frames per second, data in {Util.DataPath}");
var runner = HeadlessRunner.RealTime();
var frames = options.Frames is { } n ? runner.RunFrames(n) : runner.RunUntilQuit();
Log.Info($"Kestrel: engine loop stopped after {frames} frames");
Preferences.Save();
return 0;
