using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

// Program start to the first frame and to the scripts' start, headless, on a data folder already extracted and
// updated: the program is run as users run it (the restart with LuaJIT preloaded included), with its development
// servers, and reports in its log the times since its process started, which the kernel counts from the first exec.
// --program DIR measures another build of the program (an earlier commit, for figures side by side).
var program = args.SkipWhile(a => a != "--program").Skip(1).FirstOrDefault()
    ?? typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopOutput").Value!;
var runs = args.Contains("--quick") ? 3 : 7;
var root = Path.Combine(Path.GetTempPath(), "kestrel-desktop-bench-" + Guid.NewGuid().ToString("N"));
var data = Path.Combine(root, "data");
try
{
    Run(program, data, "--frames", "600", "--accept-agreement");
    var firstFrame = new List<double>();
    var gameStart = new List<double>();
    var initOk = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        var log = Run(program, data, "--exit-after-start", "--frames", "1200");
        firstFrame.Add(Figure(log, "first frame drawn") ?? double.NaN);
        gameStart.Add(Figure(log, "boot reached the game start") ?? double.NaN);
        if (Figure(log, "game running, scripts started") is { } ms)
        {
            initOk.Add(ms);
        }
    }
    Console.WriteLine($"bench: boot.start_to_first_frame = {Median(firstFrame):F0} ms (median of {runs} runs, best {firstFrame.Min():F0} ms)");
    Console.WriteLine($"bench: boot.start_to_gamestart = {Median(gameStart):F0} ms (median of {runs} runs, data extracted)");
    Console.WriteLine(initOk.Count == runs
        ? $"bench: boot.start_to_initok = {Median(initOk):F0} ms (median of {runs} runs, best {initOk.Min():F0} ms, data extracted)"
        : "bench: boot.start_to_initok = n/a (the scripts did not start; see the program's log)");
    var clicks = ClickToRunning.Measure(program, root, runs);
    Console.WriteLine(clicks is null
        ? "bench: boot.click_to_running = n/a (needs Xvfb and xdotool)"
        : $"bench: boot.click_to_running = {Median(clicks):F0} ms (median of {runs} first runs in a window, click on 同意 to the running panel)");
    var fill = FillScreens.Measure(program, root);
    Console.WriteLine(fill is null
        ? "bench: game.fill_screens_per_frame = n/a (needs Xvfb)"
        : $"bench: game.fill_screens_per_frame = {fill:F2} screens (the sample game running, 1280×720, last of 900 frames)");
    var game = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameDir").Value!;
    var reloads = SaveToReload.Measure(program, root, game, runs);
    Console.WriteLine(reloads is null
        ? "bench: dev.save_to_reload = n/a (the reload was not logged; see the program's log)"
        : $"bench: dev.save_to_reload = {Median(reloads):F0} ms (median of {runs} saves of Logic/Game.lua, save to reloaded, headless --dev at 60 fps)");
    return initOk.Count == runs ? 0 : 1;
}
finally
{
    if (Directory.Exists(root))
    {
        Directory.Delete(root, recursive: true);
    }
}

static string Run(string program, string data, params string[] args)
{
    // Each run begins a log file of its own.
    var logFile = data + ".state/kestrel.log";
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in (string[])[Path.Combine(program, "Kestrel.Desktop.dll"), "--headless", "--data", data, .. args])
    {
        start.ArgumentList.Add(arg);
    }
    using var process = Process.Start(start)!;
    process.StandardOutput.ReadToEndAsync();
    process.StandardError.ReadToEndAsync();
    if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
    {
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("the program did not finish");
    }
    return File.ReadAllText(logFile);
}

static double? Figure(string log, string step)
{
    var match = Regex.Match(log, Regex.Escape(step) + @" (\d+) ms after the program started");
    return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
