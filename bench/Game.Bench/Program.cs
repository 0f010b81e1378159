using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

// The sample game played in a real window on an X server of the bench's own, at its 60 frames per second: the
// process's CPU time per frame while the bag scrolls and while a fight runs, its resident memory after the
// play-through, and the Lua heap's growth over ten bag open/close cycles between full collections.
var metadata = typeof(BenchServers).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().ToDictionary(a => a.Key, a => a.Value!);
var program = args.SkipWhile(a => a != "--program").Skip(1).FirstOrDefault() ?? metadata["DesktopOutput"];
if (!OnPath("Xvfb") || !OnPath("xdotool"))
{
    Console.WriteLine("bench: game.frame_bag_scrolling = n/a (needs Xvfb and xdotool)");
    return 0;
}
var root = Path.Combine(Path.GetTempPath(), "kestrel-game-bench-" + Guid.NewGuid().ToString("N"));
try
{
    await using var servers = BenchServers.Start(metadata["GameDir"], root);
    using var window = GameWindow.Start(program, Path.Combine(root, "data"), "--info-url", servers.InfoUrl, "--accept-agreement");
    window.WaitForLog("LoginPanel: shown");
    window.WaitForLog("Bench: probe ready");
    window.Click(640, 500);
    Thread.Sleep(500);
    foreach (var key in new[] { "h", "e", "r", "o", "1", "Return" })
    {
        window.Key(key);
    }
    window.WaitForLog("BagView: shown with");
    Thread.Sleep(500);

    // The bag standing still first: what drawing the screen costs, for comparison.
    var idleStart = window.NextProbe();
    for (var i = 0; i < 4; i++)
    {
        window.NextProbe();
    }
    var idleEnd = window.Probe();
    var scrollStart = window.NextProbe();
    for (var i = 0; i < 2; i++)
    {
        // Each from a point of its own: a synchronous move to where the pointer already is waits for a motion.
        window.Wheel(400, 340, 20);
        window.Wheel(400, 360, -20);
    }
    var scrollEnd = window.NextProbe();
    Report("game.frame_bag_scrolling", scrollStart, scrollEnd,
        FormattableString.Invariant($"the bag's list wheeled up and down; {PerFrame(idleStart, idleEnd):F2} ms with the bag standing still"));

    window.Drag(98, 170, 910, 230);
    window.WaitForLog("Player: equipped item");
    window.Click(640, 665);
    window.WaitForLog("HeroView: radar animates");
    window.Click(960, 665);
    window.WaitForLog("FightView: shown");
    Thread.Sleep(500);
    window.Click(640, 565);
    window.WaitForLog("FightView: the fighters walk");
    var fightStart = window.NextProbe();
    window.WaitForLog("FightView: the gateway granted");
    var fightEnd = window.Probe();
    Report("game.frame_fight", fightStart, fightEnd, "walk, blows and damage numbers");

    window.Click(1190, 45);
    window.WaitForLog("SettingsPanel: shown");
    window.Click(840, 250);
    window.WaitForLog("Lang: en loaded");
    window.Click(770, 510);
    Thread.Sleep(1000);
    Console.WriteLine(FormattableString.Invariant(
        $"bench: game.rss_after_playthrough = {window.ResidentMegabytes():F0} MB (login, bag scrolled, item equipped, hero, fight, language switched)"));

    window.Key("F9");
    var cycles = Regex.Match(window.WaitForLog("Bench: bag cycles"), @"Bench: bag cycles lua ([\d.]+) KB before, ([\d.]+) KB after");
    var before = double.Parse(cycles.Groups[1].Value, CultureInfo.InvariantCulture);
    var after = double.Parse(cycles.Groups[2].Value, CultureInfo.InvariantCulture);
    Console.WriteLine(FormattableString.Invariant(
        $"bench: game.lua_memory_growth = {after - before:F1} KB (10 bag open/close cycles after 10 to warm up, full collections of both heaps; heap {before:F0} KB before)"));
    return 0;
}
finally
{
    if (Directory.Exists(root))
    {
        Directory.Delete(root, recursive: true);
    }
}

static void Report(string name, (int Frames, double Cpu) start, (int Frames, double Cpu) end, string what) =>
    Console.WriteLine(FormattableString.Invariant(
        $"bench: {name} = {PerFrame(start, end):F2} ms (process CPU per frame over {end.Frames - start.Frames} frames in the window, {what})"));

// Milliseconds of CPU per frame between two probe lines; the CPU time counts every thread of the process, the
// software renderer's included.
static double PerFrame((int Frames, double Cpu) start, (int Frames, double Cpu) end) =>
    (end.Cpu - start.Cpu) * 1000 / (end.Frames - start.Frames);

static bool OnPath(string tool) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
