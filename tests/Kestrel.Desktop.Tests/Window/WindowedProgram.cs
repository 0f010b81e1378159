using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The built program in a real window on a display of the test's own, driven with real X pointer and key events
/// (xdotool) and watched through its log, its files, its exit code and screenshots of the screen.
/// </summary>
internal sealed partial class WindowedProgram : IDisposable
{
    private static readonly TimeSpan s_guard = TimeSpan.FromSeconds(60);
    // A press and its release are sent a few frames apart: the window reads the buttons once per frame.
    private const string HoldSeconds = "0.12";
    private readonly XvfbDisplay _display;
    private readonly Process _process;
    private readonly Task<string> _stderr;
    private readonly Task<string> _stdout;
    private (int X, int Y)? _origin;

    private WindowedProgram(XvfbDisplay display, Process process, string dataFolder)
    {
        _display = display;
        _process = process;
        DataFolder = dataFolder;
        _stderr = process.StandardError.ReadToEndAsync();
        _stdout = process.StandardOutput.ReadToEndAsync();
    }

    /// <summary>The data folder the program runs on.</summary>
    public string DataFolder { get; }

    /// <summary>The program's log file for this run.</summary>
    public string LogFile => DataFolder.TrimEnd('/') + ".state/kestrel.log";

    /// <summary>The program's stored preferences.</summary>
    public string PreferencesFile => DataFolder.TrimEnd('/') + ".state/preferences.json";

    /// <summary>Starts the program in a window on the display, with extra environment entries.</summary>
    public static WindowedProgram Start(XvfbDisplay display, string dataFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = ProgramRun.ProgramFolder,
        };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        foreach (var arg in (string[])[Path.Combine(ProgramRun.ProgramFolder, "Kestrel.Desktop.dll"), "--data", dataFolder, .. args])
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        return new WindowedProgram(display, process, dataFolder);
    }

    /// <summary>The log so far.</summary>
    public string Log()
    {
        if (!File.Exists(LogFile))
        {
            return string.Empty;
        }
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log holds the text; fails when the program ends first or takes too long.</summary>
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
            if (_process.HasExited)
            {
                Assert.Fail($"the program ended ({_process.ExitCode}) before logging \"{text}\":\n{log}\n{StandardError()}");
            }
            Assert.True(DateTime.UtcNow < deadline, $"the program did not log \"{text}\":\n{log}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Presses and releases the left button at a point of the window (pixels from its top-left corner).</summary>
    public void Click(int x, int y)
    {
        var (left, top) = Origin();
        _display.Run("xdotool", "mousemove", "--sync", Text(left + x), Text(top + y),
            "sleep", HoldSeconds, "mousedown", "1", "sleep", HoldSeconds, "mouseup", "1");
    }

    /// <summary>Presses the left button at a point of the window, holds it for a time, and releases it there.</summary>
    public void Hold(int x, int y, double seconds)
    {
        var (left, top) = Origin();
        _display.Run("xdotool", "mousemove", "--sync", Text(left + x), Text(top + y),
            "sleep", HoldSeconds, "mousedown", "1", "sleep", Seconds(seconds), "mouseup", "1");
    }

    /// <summary>Presses the left button at one point, moves to another in even steps a frame or two apart, and releases.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 10)
    {
        var (left, top) = Origin();
        var args = new List<string> { "mousemove", "--sync", Text(left + fromX), Text(top + fromY), "sleep", HoldSeconds, "mousedown", "1" };
        for (var i = 1; i <= steps; i++)
        {
            args.AddRange(["sleep", "0.03", "mousemove", Text(left + fromX + ((toX - fromX) * i / steps)), Text(top + fromY + ((toY - fromY) * i / steps))]);
        }
        args.AddRange(["sleep", HoldSeconds, "mouseup", "1"]);
        _display.Run("xdotool", [.. args]);
    }

    /// <summary>Turns the wheel at a point of the window: positive clicks scroll down (the content moves up), negative up.</summary>
    public void Wheel(int x, int y, int clicks)
    {
        var (left, top) = Origin();
        var args = new List<string> { "mousemove", "--sync", Text(left + x), Text(top + y) };
        for (var i = 0; i < Math.Abs(clicks); i++)
        {
            // X buttons 4 and 5 are the wheel up and down; a pause lets each land in a frame of its own.
            args.AddRange(["sleep", "0.05", "click", clicks > 0 ? "5" : "4"]);
        }
        _display.Run("xdotool", [.. args]);
    }

    /// <summary>Presses and releases a key (an X key name such as "Escape" or "Return").</summary>
    public void Key(string name) =>
        _display.Run("xdotool", "keydown", name, "sleep", HoldSeconds, "keyup", name);

    /// <summary>Takes a screenshot of the display; keeps it under the name when screenshots are kept.</summary>
    public Screenshot Screenshot(string name)
    {
        var folder = Environment.GetEnvironmentVariable("KESTREL_SCREENSHOT_DIR") ?? Path.Combine(DataFolder.TrimEnd('/') + ".shots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        _display.Run("import", "-window", "root", file);
        return new Screenshot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue), Origin());
    }

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(s_guard))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end:\n" + Log());
        }
        return _process.ExitCode;
    }

    /// <summary>Asks the program to end, as a desktop session's logout would, and returns its exit code.</summary>
    public int Terminate()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        return WaitForExit();
    }

    /// <summary>What the program wrote to standard error.</summary>
    public string StandardError() => _process.HasExited ? _stdout.Result + _stderr.Result : string.Empty;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private (int X, int Y) Origin()
    {
        if (_origin is { } known)
        {
            return known;
        }
        var id = _display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Kestrel$").Split('\n')[0].Trim();
        var shell = _display.Run("xdotool", "getwindowgeometry", "--shell", id);
        int Value(string key) => int.Parse(shell.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        _origin = (Value("X"), Value("Y"));
        return _origin.Value;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
