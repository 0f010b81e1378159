/*
 * Measure starts one virtual X server and calls OneRun for each run, with a data folder of its own
 * so that each is a first run. OneRun follows the program through its log: it waits for the
 * agreement prompt, clicks, waits for the panel, and subtracts the two stamps the program wrote,
 * which keeps the polling delay out of the figure. A line that never comes throws and ends the
 * whole measurement. The finally blocks stop the program and the server either way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A first run in a real window on an X server of its own: a real click on the agree button, then the time the
/// program's own log gives from taking the click to showing the running panel (extraction, version check and
/// update included).
/// </summary>
internal static class ClickToRunning
{
    // The agree button of the start scene at 1280×720.
    private const string AgreeX = "720";
    private const string AgreeY = "580";

    /// <summary>Milliseconds for each run, or null when no X server or xdotool is at hand.</summary>
    public static List<double>? Measure(string program, string root, int runs)
    {
        if (!OnPath("Xvfb") || !OnPath("xdotool"))
        {
            return null;
        }
        // Gives a display from :600 to :899, so that benches running side by side seldom meet:
        // process id 1234 gives 1234 % 300 = 34, hence :634.
        var display = ":" + (600 + Environment.ProcessId % 300).ToString(CultureInfo.InvariantCulture);
        using var server = Process.Start("Xvfb", [display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"])!;
        try
        {
            var figures = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                figures.Add(OneRun(program, Path.Combine(root, "click" + i), display));
            }
            return figures;
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    private static double OneRun(string program, string data, string display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in (string[])[Path.Combine(program, "Kestrel.Desktop.dll"), "--data", data])
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both redirected pipes are drained and the text is dropped; a full pipe would block the
        // program.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        // The log lies beside the data folder, as in click0.state for click0. Being new for each
        // run, it holds no lines of an earlier one that WaitFor could take for this run's.
        var log = data + ".state/kestrel.log";
        try
        {
            WaitFor(log, "waiting for the player to accept the agreement");
            // One chained command: --sync waits until the pointer has moved, and the pauses keep
            // the press and the release 0.1 s apart.
            Xdotool(display, "mousemove", "--sync", AgreeX, AgreeY, "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            var text = WaitFor(log, "LoginPanel: shown");
            // Stamps of 10:00:01.250 and 10:00:03.000 give 1750 ms; if either line does not have
            // the expected form, the run counts as NaN.
            return (Stamp(text, "AgreementView: the agreement was accepted") is { } clicked && Stamp(text, "LoginPanel: shown") is { } shown)
                ? (shown - clicked).TotalMilliseconds
                : double.NaN;
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static string WaitFor(string log, string text)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(log))
            {
                // The program still has the log open for writing, so the sharing flags must allow
                // for that.
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var content = new StreamReader(stream).ReadToEnd();
                if (content.Contains(text, StringComparison.Ordinal))
                {
                    return content;
                }
            }
            Thread.Sleep(10);
        }
        throw new TimeoutException($"the program did not log \"{text}\"");
    }

    private static DateTime? Stamp(string log, string text)
    {
        // Expects lines of the form "date time [word] text" and takes the first that matches;
        // Multiline lets ^ match at each line start.
        var match = Regex.Match(log, @"^(\S+ \S+) \[\w+\] " + Regex.Escape(text), RegexOptions.Multiline);
        return match.Success ? DateTime.ParseExact(match.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) : null;
    }

    private static void Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        process.WaitForExit();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}
