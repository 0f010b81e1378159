using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>Reads the log of a program that is still running, to act on what it has done so far.</summary>
internal static class RunLog
{
    /// <summary>The log so far.</summary>
    public static string Read(ProgramRun run)
    {
        var file = run.StateFolder + "kestrel.log";
        if (!File.Exists(file))
        {
            return "";
        }
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log holds the text more than <paramref name="after"/> times; fails when the run ends first.</summary>
    public static async Task WaitFor(ProgramRun run, Task<(int ExitCode, string Log)> running, string text, int after = 0)
    {
        while (!running.IsCompleted)
        {
            if (Regex.Count(Read(run), Regex.Escape(text)) > after)
            {
                return;
            }
            await Task.Delay(20);
        }
        var (_, log) = await running;
        Assert.Fail($"the run ended before the log said \"{text}\":\n{log}");
    }
}
