using System.Diagnostics;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// An X server of the test's own (Xvfb, 1280×720), so that real pointer and key events reach exactly one window
/// and no other test's window lies over it.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan s_startGuard = TimeSpan.FromSeconds(20);
    private readonly Process _server;

    private XvfbDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display name for DISPLAY, such as ":117".</summary>
    public string Name { get; }

    /// <summary>Starts a server on a free display number and waits until it takes connections.</summary>
    public static XvfbDisplay Start()
    {
        for (var number = 100 + Random.Shared.Next(400); ; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var display = new XvfbDisplay(server, $":{number}");
            if (display.WaitUntilReady())
            {
                return display;
            }
            display.Dispose();
        }
    }

    /// <summary>Runs an X client tool on this display and returns what it printed.</summary>
    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {error}");
        }
        return output.Result;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }

    // Another server may have taken the number between the check and the start: it then exits at once.
    private bool WaitUntilReady()
    {
        var deadline = DateTime.UtcNow + s_startGuard;
        while (DateTime.UtcNow < deadline)
        {
            if (_server.HasExited)
            {
                return false;
            }
            try
            {
                Run("xdotool", "getdisplaygeometry");
                return true;
            }
            catch (InvalidOperationException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }
}
