/*
 * Starts the built program with --help in a child process and checks that a start which
 * re-executes itself exits normally and leaves no diagnostics socket in the temporary folder.
 */
using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

public sealed class ReExecTests
{
    [Fact]
    public async Task A_start_that_restarts_itself_with_LuaJIT_preloaded_leaves_no_diagnostics_socket_behind()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(ProgramRun.ProgramFolder, "Kestrel.Desktop.dll"));
        start.ArgumentList.Add("--help");
        // Without the preload the program re-executes itself, which is the path that used to leave one per start.
        start.Environment.Remove("LD_PRELOAD");
        using var process = Process.Start(start)!;
        // Reading output to its end before waiting keeps a full pipe from blocking the child.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("--accept-agreement", output);
        // An unset or empty TMPDIR means /tmp, the runtime's own choice for its sockets.
        var folder = Environment.GetEnvironmentVariable("TMPDIR") is { Length: > 0 } tmp ? tmp : "/tmp";
        Assert.Empty(Directory.EnumerateFiles(folder, $"dotnet-diagnostic-{process.Id}-*-socket"));
    }
}
