using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// How many screens' worth of pixels the sample game fills per frame once it runs: a first run in a real window on
/// an X server of its own, agreement accepted, and the figure the window loop logs for its last frame.
/// </summary>
internal static class FillScreens
{
    /// <summary>The figure, or null when there is no Xvfb.</summary>
    public static double? Measure(string program, string root)
    {
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "Xvfb"))))
        {
            return null;
        }
        var display = ":" + (100 + Environment.ProcessId % 190).ToString(CultureInfo.InvariantCulture);
        using var server = Process.Start("Xvfb", [display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"])!;
        try
        {
            Thread.Sleep(500);
            var data = Path.Combine(root, "fill");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = display;
            foreach (var arg in (string[])[Path.Combine(program, "Kestrel.Desktop.dll"), "--data", data, "--frames", "900", "--accept-agreement"])
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not finish");
            }
            var log = File.ReadAllText(data + ".state/kestrel.log");
            var match = Regex.Match(log, @"Window: the last frame filled ([\d.]+) screens");
            return log.Contains("LoginPanel: shown", StringComparison.Ordinal) && match.Success
                ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
                : double.NaN;
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }
}
