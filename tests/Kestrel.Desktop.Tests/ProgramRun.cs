using System.Diagnostics;
using System.Reflection;

namespace Kestrel.Desktop.Tests;

/// <summary>Runs the built program as a child process on a data folder of its own and reads what it logged.</summary>
internal sealed class ProgramRun
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    public ProgramRun(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
    }

    /// <summary>The program's output folder, with its packaged data and update folder.</summary>
    public static string ProgramFolder { get; } = Metadata("DesktopOutput");

    /// <summary>The sample game's source folder.</summary>
    public static string GameFolder { get; } = Metadata("GameDir");

    public string DataFolder { get; }

    /// <summary>Whether the program runs without a window (the default); a window needs a display, Xvfb in the tests.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Where the program keeps its log and preferences for this data folder.</summary>
    public string StateFolder => DataFolder.TrimEnd('/') + ".state/";

    /// <summary>Runs the program with the arguments; returns the exit code and the log lines this run wrote.</summary>
    public async Task<(int ExitCode, string Log)> RunAsync(params string[] args)
    {
        var logFile = StateFolder + "kestrel.log";
        var before = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = ProgramFolder,
        };
        foreach (var arg in (string[])[Path.Combine(ProgramFolder, "Kestrel.Desktop.dll"), .. (Headless ? ["--headless"] : (string[])[]), "--data", DataFolder, .. args])
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(HangGuard);
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {HangGuard}: {await error}");
        }
        await Task.WhenAll(output, error);
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(before, SeekOrigin.Begin);
        return (process.ExitCode, await new StreamReader(stream).ReadToEndAsync() + await error);
    }

    private static string Metadata(string key) =>
        typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
