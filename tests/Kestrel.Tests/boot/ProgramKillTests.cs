/*
 * Launches the desktop program as a child process, kills it partway through its boot and checks
 * that the following start leaves correct data behind. A private copy of the newest build gets its
 * own packaged data, while loopback servers announce version 2 and serve a set in which half the
 * files differ. Six trials alternate between a kill in the extraction and one in the update, with
 * a fresh data folder for each trial. Progress is read from the log in the sibling ".state"
 * folder, so every Start is followed by WaitForLog before the process is killed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Kestrel.DevServers;

namespace Kestrel.Tests.Boot;

/// <summary>
/// The real program killed (SIGKILL) at random moments of the extraction and of the update; the next start must
/// end with a data folder that matches the update server's manifest. The servers run here, on loopback.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ProgramKillTests : IDisposable
{
    /// <summary>
    /// A fixed seed repeats the same kill delays from run to run, and the failure message prints it
    /// with the trial and the delay.
    /// </summary>
    private const int Seed = 8;
    private static readonly TimeSpan s_guard = TimeSpan.FromSeconds(60);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // An IOException, which covers a folder that was never created, is swallowed so that
        // cleanup cannot fail a test that passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_program_killed_during_extraction_or_update_repairs_its_data_folder_on_the_next_start()
    {
        var app = CopyProgram();
        var packaged = DataFiles.Sample(60, size: 2000);
        DataFiles.Write(Path.Combine(app, "gamedata"), packaged);
        var served = new Dictionary<string, byte[]>(packaged);
        // Indexes 0, 2, 4 and so on give 30 of the 60 files new contents of over 30000 bytes; the
        // rest stay as packaged. ToList takes the names first, because the loop writes to the
        // dictionary it reads them from.
        foreach (var name in served.Keys.Where((_, i) => i % 2 == 0).ToList())
        {
            served[name] = Encoding.UTF8.GetBytes("updated " + name + new string('u', 30000));
        }
        var manifest = DataFiles.Write(Path.Combine(_root, "update"), served);
        await using var updates = new UpdateFileServer(0, Path.Combine(_root, "update"));
        await using var info = new InfoServer(0, new InfoAnswer { UpdateUrl = updates.Url, ResVersion = "2" });
        // The server is as current as whatever the program reports it is.
        info.Asked += query => info.Answer = info.Answer with { Version = query.GetValueOrDefault("v", "0.0.1") };

        var random = new Random(Seed);
        for (var trial = 0; trial < 6; trial++)
        {
            var data = Path.Combine(_root, $"data{trial}");
            var duringUpdate = trial % 2 == 1;
            var mark = duringUpdate ? "GameManager: resources" : "GameManager: extracting";
            // The upper bound is exclusive, so the delay is 0 to 599 ms for an update and 0 to
            // 1199 ms for an extraction, counted from when the mark is seen in the log.
            var delay = TimeSpan.FromMilliseconds(random.Next(0, duringUpdate ? 600 : 1200));

            using (var killed = Start(app, data, info.Url))
            {
                await WaitForLog(data, mark, killed);
                await Task.Delay(delay);
                killed.Kill();
                await killed.WaitForExitAsync().WaitAsync(s_guard);
            }

            // Each start begins a new log; the killed run's is set aside first so that only the repair's is read.
            var log = Path.Combine(data + ".state", "kestrel.log");
            if (File.Exists(log))
            {
                File.Move(log, log + ".killed", overwrite: true);
            }
            // The same data folder is used again, so this start has to cope with whatever the kill
            // left there.
            using (var repair = Start(app, data, info.Url))
            {
                await WaitForLog(data, "GameManager: boot finished", repair);
                repair.Kill();
                await repair.WaitForExitAsync().WaitAsync(s_guard);
            }

            var context = $"trial {trial} (seed {Seed}), killed {delay.TotalMilliseconds} ms after \"{mark}\"";
            var wrong = DataFiles.Mismatches(data + "/", manifest);
            Assert.True(wrong.Count == 0, context + ": " + string.Join(", ", wrong.Take(5)));
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data + ".state", "preferences.json")))!;
            // The stored version shows that the update ran to its end, which matching files alone
            // would not prove.
            Assert.Equal("2", (string?)prefs["resVersion"]?["value"]);
        }
    }

    private string CopyProgram()
    {
        var source = Path.Combine(Path.GetDirectoryName(BootHarness.StartSceneFile)!, "..", "bin");
        // Several configurations may have been built; the one whose Kestrel.Desktop.dll was
        // written last is taken. First throws when there is none.
        var build = Directory.EnumerateFiles(source, "Kestrel.Desktop.dll", SearchOption.AllDirectories)
            .Select(Path.GetDirectoryName).OrderByDescending(d => File.GetLastWriteTimeUtc(Path.Combine(d!, "Kestrel.Desktop.dll"))).First()!;
        var app = Path.Combine(_root, "app");
        foreach (var file in Directory.EnumerateFiles(build, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(build, file);
            // The build's own gamedata is left out, so the sample that the test writes there
            // afterwards is the whole package.
            if (relative.StartsWith("gamedata", StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(app, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return app;
    }

    /// <summary>
    /// Filled by the first Start and reused, so the extra run with --help happens once for all
    /// twelve launches.
    /// </summary>
    private static string[]? s_unattended;

    private static Process Start(string app, string data, string infoUrl)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(app, "Kestrel.Desktop.dll"));
        foreach (var argument in new[] { "--data", data, "--info-url", infoUrl, "--no-dev-servers" })
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var argument in s_unattended ??= UnattendedOptions(app))
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        // Both redirected streams have to be drained, or the child would block once a pipe's
        // buffer is full. The text is dropped, since progress is read from the log.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static int CountLines(string data, string text)
    {
        var log = Path.Combine(data + ".state", "kestrel.log");
        if (!File.Exists(log))
        {
            return 0;
        }
        // The program may have this file open for writing, so the share mode must allow that, or
        // the open would fail.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    // The log file is the program's own record of each boot step; it is polled, as a user would tail it.
    private static async Task WaitForLog(string data, string text, Process process, int after = 0)
    {
        var deadline = DateTime.UtcNow + s_guard;
        // The log is checked before the process, so a program that logs the text and then ends
        // still passes. With "after" at 0, one matching line is enough.
        while (CountLines(data, text) <= after)
        {
            Assert.False(process.HasExited, $"the program ended before logging \"{text}\"");
            Assert.True(DateTime.UtcNow < deadline, $"the program did not log \"{text}\"");
            await Task.Delay(10);
        }
    }

    // A program that can open a window is asked not to (one that is headless only has no such option), and one
    // that shows a first-run agreement is told to accept it.
    private static string[] UnattendedOptions(string app)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(app, "Kestrel.Desktop.dll"));
        start.ArgumentList.Add("--help");
        using var help = Process.Start(start)!;
        // Reading to the end comes before WaitForExit; waiting first could hang if the usage text
        // filled the pipe.
        var usage = help.StandardOutput.ReadToEnd();
        help.WaitForExit();
        return new[] { "--headless", "--accept-agreement" }.Where(o => usage.Contains(o, StringComparison.Ordinal)).ToArray();
    }
}
