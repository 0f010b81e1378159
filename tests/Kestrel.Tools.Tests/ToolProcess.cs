/*
 * Starts the tools assembly under the dotnet host with the given arguments and returns its exit
 * code and both output texts, or throws if it does not finish within 60 seconds.
 */
using System.Diagnostics;
using Kestrel.Tools.Bundling;

namespace Kestrel.Tools.Tests;

/// <summary>Runs the tools program as a fresh process, without the preload the test host itself got.</summary>
internal static class ToolProcess
{
    public static (int ExitCode, string Output, string Error) Run(params string[] args) => Run(null, args);

    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string>? environment, params string[] args)
    {
        // DOTNET_HOST_PATH, when set, selects the running SDK's host; otherwise dotnet is looked
        // up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(BundleCommand).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment.Remove("LD_PRELOAD");
        start.Environment.Remove("KESTREL_JIT_GUARD");
        // Applied after the removals, so a caller can deliberately set either variable again.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        using var process = Process.Start(start)!;
        // Both streams are read before waiting, because a child that fills an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Kestrel.Tools {string.Join(' ', args)} did not finish");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
