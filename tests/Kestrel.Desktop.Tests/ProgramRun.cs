using System.Diagnostics;
using System.Reflection;

namespace Kestrel.Desktop.Tests;

/// <summary>Runs the built program as a child process on a data folder of its own and reads what it logged.</summary>
internal sealed class ProgramRun
{
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromMinutes(2);

    public ProgramRun(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
    }

    /// <summary>The program's output folder, with its packaged data and update folder.</summary>
    public static string ProgramFolder { get; } = Metadata("DesktopOutput");

    /// <summary>The sample game's source folder.</summary>
    public static string GameFolder { get; } = Metadata("GameDir");

    public string DataFolder { get; }

    /// <summary>Whether the program runs without a window (the default); with one it needs a display, as under Xvfb.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Environment entries for the program; a null value removes the entry.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    /// <summary>What the last run printed on standard output, then standard error.</summary>
    public string ConsoleOutput { get; private set; } = "";

    /// <summary>Where the program keeps its log and preferences for this data folder.</summary>
    public string StateFolder => DataFolder.TrimEnd('/') + ".state/";

    /// <summary>Runs the program with the arguments; returns the exit code and the log this run wrote.</summary>
    public async Task<(int ExitCode, string Log)> RunAsync(params string[] args)
    {
        // Each run begins a log file of its own.
        var logFile = StateFolder + "kestrel.log";
        var (exitCode, output, error) = await RunProgramAsync(Environment, [.. (Headless ? ["--headless"] : Array.Empty<string>()), "--data", DataFolder, .. args]);
        ConsoleOutput = output + error;
        var log = File.Exists(logFile) ? await File.ReadAllTextAsync(logFile) : string.Empty;
        return (exitCode, log + error);
    }

    /// <summary>
    /// Runs the program from its folder with exactly these arguments and environment entries (a null value removes
    /// the entry); returns the exit code and what it printed on standard output and standard error.
    /// </summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunProgramAsync(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = ProgramFolder,
        };
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }
        start.ArgumentList.Add(Path.Combine(ProgramFolder, "Kestrel.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(s_hangGuard);
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {s_hangGuard}: {await error}");
        }
        return (process.ExitCode, await output, await error);
    }

    /// <summary>Copies the sample game's content with its update laid over into a folder, as the build lays out the update folder.</summary>
    public static void CopyUpdateContent(string target)
    {
        foreach (var layer in new[] { "content", "update" })
        {
            var source = Path.Combine(GameFolder, layer);
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(target, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy, overwrite: true);
            }
        }
    }

    private static string Metadata(string key) =>
        typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
