/*
 * Measures two things in turn. First it packs stub scripts and random files, serves a copy of
 * them, and steps the engine until BootMessages has seen the game start; the rates come from its
 * stamps. Then it restarts the engine several times on the data folder which that boot filled, and
 * times each start until LuaInitOk. The package must be complete before it is copied, and the
 * recorder must be registered before the managers are added, or it could miss messages. Either
 * phase running out of time ends the program with 1.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Boot.Bench;
using Kestrel;
using Kestrel.DevServers;
using Kestrel.Tools.Bundling;
using VellumEngine;

// Extraction and manifest comparison at a paced 60 frames per second, on packaged data beside the program
// and the development servers announcing the same files under a newer resource version.
new EngineInstance().MakeCurrent();
var quick = args.Contains("--quick");
var files = quick ? 120 : 300;
var root = Path.Combine(Path.GetTempPath(), "kestrel-boot-bench-" + Guid.NewGuid().ToString("N"));
var package = Util.AppContentPath();
var served = Path.Combine(root, "served");
try
{
    // Has to run before WriteData, which reads the files.txt that the bundling leaves in the
    // package folder and adds to it.
    BuildScripts(Path.Combine(root, "content"), package);
    var manifest = WriteData(files, package);
    Directory.CreateDirectory(served);
    foreach (var entry in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(served, Path.GetRelativePath(package, entry));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(entry, target);
    }

    // The update server comes first because the information server's answer carries its URL. Both
    // are disposed on leaving the try block, before the finally block deletes the folder being
    // served.
    await using var update = new UpdateFileServer(0, served);
    await using var info = new InfoServer(0, new InfoAnswer { Version = AppConst.Version, UpdateUrl = update.Url, ResVersion = "2" });
    AppConst.Configure(new DeploymentSettings { UrlTest = info.Url, UrlOnline = info.Url, DataPath = Path.Combine(root, "data") });
    Log.ConsoleEnabled = false;
    Preferences.Open(Path.Combine(root, "prefs.json"));

    var messages = new BootMessages();
    Controller.Instance.RegisterViewCommand(messages, BootMessages.Names);
    _ = new SceneObject("GameManager");
    AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
    AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);

    const double Frame = 1.0 / 60.0;
    var longest = 0.0;
    var pace = Stopwatch.StartNew();
    // Three times what one file per frame would take, plus 30 seconds: 300 files give 15 + 30 = 45
    // s, 120 files give 36 s.
    var deadline = TimeSpan.FromSeconds(files / 60.0 * 3 + 30);
    for (var n = 1; messages.GameStart is null; n++)
    {
        var work = Stopwatch.GetTimestamp();
        Engine.Step((float)Frame);
        longest = Math.Max(longest, Stopwatch.GetElapsedTime(work).TotalMilliseconds);
        // Frame n is due n/60 s after the pace clock started, not 1/60 s after the frame before,
        // so sleeping too long does not add up and late frames are caught up without a wait. If
        // frame 60 is done at 0.98 s, the wait is 0.02 s.
        var wait = (n * Frame) - pace.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (pace.Elapsed > deadline)
        {
            Console.Error.WriteLine("bench: the boot did not reach the game start");
            return 1;
        }
    }

    // The loop's end proves only that GameStart is set; the other stamps throw here if their
    // messages never came.
    var extraction = (messages.ExtractionEnd!.Value - messages.ExtractionStart!.Value).TotalSeconds;
    var comparison = (messages.GameStart!.Value - messages.ComparisonStart!.Value).TotalSeconds;
    Console.WriteLine($"bench: boot.extract_rate = {files / extraction:F1} files/s ({files} files, {messages.ExtractionFrameEnd - messages.ExtractionFrameStart} frames)");
    Console.WriteLine($"bench: boot.compare_rate = {files / comparison:F1} lines/s ({files} manifest lines)");
    Console.WriteLine($"bench: boot.longest_frame = {longest:F2} ms");
    Console.WriteLine($"bench: boot.data_matches_manifest = {(Matches(Path.Combine(root, "data"), manifest) ? "yes" : "no")}");

    // Starts on the extracted, current data folder: from the start-up to Game.OnInitOK, paced at 60 frames per second.
    var starts = new List<(double Ms, int Frames)>();
    for (var run = 0; run < (quick ? 3 : 7); run++)
    {
        Controller.Instance.RemoveViewCommand(messages, BootMessages.Names);
        EngineInstance.CurrentOrNull?.Dispose();
        // A new engine and a reset facade make each run start afresh, while the data folder and
        // the preferences file carry over from the first boot.
        new EngineInstance().MakeCurrent();
        AppFacade.Reset();
        Preferences.Open(Path.Combine(root, "prefs.json"));
        _ = new SceneObject("GameManager");
        var clock = Stopwatch.StartNew();
        AppFacade.Instance.StartUp();
        var game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
        var frames = 0;
        while (!game.LuaInitOk)
        {
            Engine.Step((float)Frame);
            frames++;
            // The same fixed schedule as above. The wait of the last frame is part of the time, so
            // a start that takes 30 frames reads as about 500 ms even if the work was shorter.
            var wait = (frames * Frame) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                Console.Error.WriteLine("bench: the scripts did not start");
                return 1;
            }
        }
        starts.Add((clock.Elapsed.TotalMilliseconds, frames));
    }
    // Picks a whole run, so that the frame count printed belongs to the median time: index 3 of 7
    // runs, or 1 of 3.
    var median = starts.OrderBy(s => s.Ms).ElementAt(starts.Count / 2);
    Console.WriteLine($"bench: boot.manager_start_to_initok = {median.Ms:F1} ms ({median.Frames} frames at 60 frames per second, median of {starts.Count}; the game manager alone, no logo or process start)");
    return 0;
}
finally
{
    EngineInstance.CurrentOrNull?.Dispose();
    Directory.Delete(root, recursive: true);
    // This folder is not below root, so it needs a delete of its own; the check covers a failure
    // before it was created.
    if (Directory.Exists(package))
    {
        Directory.Delete(package, recursive: true);
    }
}

// Bundles scripts with empty function bodies, so that running them adds next to nothing to the
// figures. The bundler's normal output is dropped, its errors are shown, and a non-zero result
// stops the bench.
static void BuildScripts(string content, string package)
{
    var scripts = new Dictionary<string, string>
    {
        ["lua/Main.lua"] = "function Main() end",
        ["lua/Logic/Game.lua"] = "Game = { OnInitOK = function() end, Update = function() end, FixedUpdate = function() end }",
        ["lua/Logic/Network.lua"] = "Network = { Start = function() end, Unload = function() end }",
        ["lua/Game/RoleLogic.lua"] = "RoleLogic = {}",
        ["lua/Game/FightTriggerController.lua"] = "FightTriggerController = {}",
    };
    foreach (var (name, source) in scripts)
    {
        var path = Path.Combine(content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }
    if (BundleCommand.Run([content, package, "--quiet"], TextWriter.Null, Console.Error) != 0)
    {
        throw new InvalidOperationException("bench: the scripts could not be bundled");
    }
}

static string WriteData(int count, string folder)
{
    Directory.CreateDirectory(folder);
    // Keeps the bundler's own lines at the head of the manifest, so the script bundles stay listed
    // beside the random files.
    var lines = File.ReadAllText(Path.Combine(folder, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    var random = new Random(7);
    for (var i = 0; i < count; i++)
    {
        // Every third file goes to lua and the others to res: 0 gives lua/bundle0000.vellum3d, 1
        // gives res/bundle0001.vellum3d. The manifest line is name, lower-case MD5 and size,
        // parted by bars, and so ends in 8192 here.
        var name = $"{(i % 3 == 0 ? "lua" : "res")}/bundle{i:D4}.vellum3d";
        var content = new byte[8 * 1024];
        random.NextBytes(content);
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        lines.Add($"{name}|{Convert.ToHexStringLower(MD5.HashData(content))}|{content.Length}");
    }
    var manifest = string.Join("\n", lines) + "\n";
    File.WriteAllText(Path.Combine(folder, "files.txt"), manifest);
    return manifest;
}

// True when each manifest line names a file in the data folder whose MD5 equals the second field,
// compared case-sensitively. The size field is not checked, and files that the manifest does not
// list go unnoticed.
static bool Matches(string data, string manifest) =>
    manifest.Split('\n', StringSplitOptions.RemoveEmptyEntries).All(line =>
    {
        var fields = line.Split('|');
        var path = Path.Combine(data, fields[0]);
        return File.Exists(path) && Util.md5file(path) == fields[1];
    });
