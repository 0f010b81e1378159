/*
 * Measure starts the program on a copy of the content, waits until the log says the scripts run,
 * then appends to the script again and again and times each save until its reload is logged. The
 * log grows over the whole run, so WaitFor counts occurrences: save 3 is done once there are three
 * reload lines. A wait that runs out gives null instead of an exception, and the finally block
 * stops the program in any case.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

/// <summary>
/// Development mode's edit loop: the time from saving a script to the running game having reloaded it, as the
/// program's log shows it. One program runs headless on a copy of the sample game's content.
/// </summary>
internal static class SaveToReload
{
    private const string Reloaded = "Dev: reloaded Logic/Game.lua";

    public static List<double>? Measure(string program, string root, string gameDir, int saves)
    {
        var content = Path.Combine(root, "dev-content");
        // The saves change the script, so they go to a copy and leave the game's own file as it
        // is.
        CopyTree(Path.Combine(gameDir, "content"), content);
        var script = Path.Combine(content, "lua", "Logic", "Game.lua");
        // The same folder as the start-up runs use, so the data is already extracted when this
        // runs after them.
        var data = Path.Combine(root, "data");
        var logFile = data + ".state/kestrel.log";
        // The earlier runs' log says the scripts started too: only this run's may be read.
        File.Delete(logFile);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // At 60 frames per second, 36,000 frames last ten minutes, longer than the start and seven
        // saves can take even if each wait nearly runs out.
        foreach (var arg in (string[])[Path.Combine(program, "Kestrel.Desktop.dll"), "--headless", "--data", data, "--dev-content", content, "--frames", "36000", "--accept-agreement"])
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        try
        {
            if (!WaitFor(logFile, "game running, scripts started", 1, TimeSpan.FromMinutes(1)))
            {
                return null;
            }
            var times = new List<double>();
            for (var i = 1; i <= saves; i++)
            {
                // Sets the save apart from the reload before it; the clock starts afterwards, so
                // the pause is not counted.
                Thread.Sleep(200);
                var clock = Stopwatch.StartNew();
                // Adds only a Lua comment, so the file changes but what the script does stays the
                // same.
                File.AppendAllText(script, $"\n-- save {i}\n");
                if (!WaitFor(logFile, Reloaded, i, TimeSpan.FromSeconds(10)))
                {
                    Console.Error.WriteLine($"dev.save_to_reload: save {i} was not reloaded; the log:\n{File.ReadAllText(logFile)}");
                    return null;
                }
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            return times;
        }
        finally
        {
            process.Kill();
            process.WaitForExit();
        }
    }

    private static bool WaitFor(string logFile, string text, int count, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(logFile))
            {
                using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (Regex.Count(new StreamReader(stream).ReadToEnd(), Regex.Escape(text)) >= count)
                {
                    return true;
                }
            }
            // Kept short because this polling is part of the measured time.
            Thread.Sleep(1);
        }
        return false;
    }

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }
}
