using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The program in a real window on an X server of the bench's own, driven with xdotool and read through its log:
/// the probe's lines give frames and CPU time, /proc gives the resident memory.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    private static readonly TimeSpan s_guard = TimeSpan.FromSeconds(60);
    private readonly Process _server;
    private readonly Process _program;
    private readonly string _display;
    private readonly string _logFile;

    private GameWindow(Process server, Process program, string display, string logFile)
    {
        _server = server;
        _program = program;
        _display = display;
        _logFile = logFile;
    }

    /// <summary>Starts an X server and the program on it.</summary>
    public static GameWindow Start(string program, string data, params string[] args)
    {
        var display = ":" + (700 + Environment.ProcessId % 250).ToString(CultureInfo.InvariantCulture);
        var server = Process.Start("Xvfb", [display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"])!;
        Thread.Sleep(500);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in (string[])[Path.Combine(program, "Kestrel.Desktop.dll"), "--data", data, .. args])
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        return new GameWindow(server, process, display, data.TrimEnd('/') + ".state/kestrel.log");
    }

    /// <summary>The log so far.</summary>
    public string Log()
    {
        if (!File.Exists(_logFile))
        {
            return string.Empty;
        }
        using var stream = new FileStream(_logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log holds the text and returns the log.</summary>
    public string WaitForLog(string text)
    {
        var deadline = DateTime.UtcNow + s_guard;
        while (true)
        {
            var log = Log();
            if (log.Contains(text, StringComparison.Ordinal))
            {
                return log;
            }
            if (_program.HasExited || DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException($"the program did not log \"{text}\":\n{log}");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>The probe's last line: frames drawn and CPU seconds so far.</summary>
    public (int Frames, double Cpu) Probe()
    {
        var last = ProbeLine().Matches(Log()).LastOrDefault() ?? throw new InvalidOperationException("no probe line yet");
        return (int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Waits for the probe's next line after the one <see cref="Probe"/> gave last.</summary>
    public (int Frames, double Cpu) NextProbe()
    {
        var (frames, _) = Probe();
        var deadline = DateTime.UtcNow + s_guard;
        while (Probe() is var now && now.Frames == frames)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("the probe stopped");
            }
            Thread.Sleep(20);
        }
        return Probe();
    }

    /// <summary>Resident memory of the program, in megabytes.</summary>
    public double ResidentMegabytes()
    {
        var line = File.ReadLines($"/proc/{_program.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>A left click at a window point (the window fills the screen).</summary>
    public void Click(int x, int y) =>
        Xdotool("mousemove", "--sync", Text(x), Text(y), "sleep", "0.12", "mousedown", "1", "sleep", "0.12", "mouseup", "1");

    /// <summary>A key press held for a few frames.</summary>
    public void Key(string name) => Xdotool("keydown", name, "sleep", "0.12", "keyup", name);

    /// <summary>A press at one point, a move in steps to another, and the release there.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        var args = new List<string> { "mousemove", "--sync", Text(fromX), Text(fromY), "sleep", "0.12", "mousedown", "1" };
        for (var i = 1; i <= 12; i++)
        {
            args.AddRange(["sleep", "0.03", "mousemove", Text(fromX + ((toX - fromX) * i / 12)), Text(fromY + ((toY - fromY) * i / 12))]);
        }
        args.AddRange(["sleep", "0.12", "mouseup", "1"]);
        Xdotool([.. args]);
    }

    /// <summary>Wheel clicks at a point, one every 50 ms: positive scrolls down.</summary>
    public void Wheel(int x, int y, int clicks)
    {
        var args = new List<string> { "mousemove", "--sync", Text(x), Text(y) };
        for (var i = 0; i < Math.Abs(clicks); i++)
        {
            args.AddRange(["sleep", "0.05", "click", clicks > 0 ? "5" : "4"]);
        }
        Xdotool([.. args]);
    }

    public void Dispose()
    {
        if (!_program.HasExited)
        {
            _program.Kill(entireProcessTree: true);
            _program.WaitForExit();
        }
        _program.Dispose();
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        process.WaitForExit();
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Bench: frame (\d+) cpu ([\d.]+)")]
    private static partial Regex ProbeLine();
}
