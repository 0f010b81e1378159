using System.Globalization;
using System.Text;

namespace Kestrel.Platform;

/// <summary>
/// Catches unhandled exceptions and unobserved task exceptions and writes a report file (channel, version,
/// user, stack) into the state folder's "crashes/", which extraction never empties. Reports are sent only when
/// a collector is configured, at the next start after the configured delay; a sent report is deleted, an
/// unsent one stays.
/// </summary>
public static class CrashReporter
{
    // Process-wide on purpose: the runtime raises unhandled and unobserved exceptions for the process, not a game.
    private static readonly object s_lock = new();
    private static bool s_handlersInstalled;
    private static int s_sequence;

    /// <summary>Whether the reporter logs what it does.</summary>
    public static bool DebugMode { get; private set; }

    /// <summary>The channel named in reports.</summary>
    public static string Channel { get; private set; } = string.Empty;

    /// <summary>The application version named in reports.</summary>
    public static string Version { get; private set; } = string.Empty;

    /// <summary>The user named in reports.</summary>
    public static string User { get; private set; } = string.Empty;

    /// <summary>Seconds to wait after <see cref="Init"/> before sending earlier reports.</summary>
    public static int DelaySeconds { get; private set; }

    /// <summary>The application identifier named in reports; empty until <see cref="Init"/>.</summary>
    public static string AppId { get; private set; } = string.Empty;

    /// <summary>The folder the reports are written to; the state folder's "crashes/" unless set.</summary>
    public static string? Folder { get; set; }

    /// <summary>Sets the defaults every report carries.</summary>
    public static void Configure(bool debug, string channel, string version, string user, int delaySeconds)
    {
        lock (s_lock)
        {
            DebugMode = debug;
            Channel = channel ?? string.Empty;
            Version = version ?? string.Empty;
            User = user ?? string.Empty;
            DelaySeconds = Math.Max(0, delaySeconds);
        }
    }

    /// <summary>Starts the reporter; sends earlier reports in the background when a collector is configured.</summary>
    public static Task<int> Init(string appId)
    {
        AppId = appId ?? string.Empty;
        var url = PlatformSettings.Current.CrashReportUrl;
        return string.IsNullOrEmpty(url) ? Task.FromResult(0) : SendPendingAsync(url, TimeSpan.FromSeconds(DelaySeconds));
    }

    /// <summary>Installs the handlers for unhandled and unobserved task exceptions, once per process.</summary>
    public static void EnableUncaughtHandler()
    {
        lock (s_lock)
        {
            if (s_handlersInstalled)
            {
                return;
            }
            s_handlersInstalled = true;
            // The handlers may run on a thread no engine runs on (the finalizer's): the folder is fixed now.
            Folder ??= ReportFolder();
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            WriteReport(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), "unhandled exception");
        TaskScheduler.UnobservedTaskException += (_, e) => WriteReport(e.Exception, "unobserved task exception");
    }

    /// <summary>Writes one report file and returns its path; a report that cannot be written is logged, never thrown.</summary>
    public static string? WriteReport(Exception exception, string kind)
    {
        ArgumentNullException.ThrowIfNull(exception);
        try
        {
            var folder = ReportFolder();
            Directory.CreateDirectory(folder);
            var now = DateTimeOffset.UtcNow;
            var name = $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Interlocked.Increment(ref s_sequence)}.txt";
            var path = Path.Combine(folder, name);
            var text = new StringBuilder()
                .Append("kind: ").AppendLine(kind)
                .Append("time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
                .Append("app: ").AppendLine(AppId)
                .Append("channel: ").AppendLine(Channel)
                .Append("version: ").AppendLine(Version)
                .Append("build: ").AppendLine(VellumEngine.EngineInstance.CurrentOrNull is null ? "?" : AppConst.BuildVersion)
                .Append("user: ").AppendLine(User)
                .AppendLine()
                .AppendLine(exception.ToString())
                .ToString();
            File.WriteAllText(path + ".tmp", text, Encoding.UTF8);
            File.Move(path + ".tmp", path);
            Util.LogError($"CrashReporter: {kind} {exception.GetType().Name} written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"CrashReporter: could not write the report of an {kind}: {e.Message}");
            return null;
        }
    }

    /// <summary>The reports waiting to be sent, oldest first.</summary>
    public static IReadOnlyList<string> PendingReports()
    {
        var folder = ReportFolder();
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "crash-*.txt").Order(StringComparer.Ordinal).ToArray() : [];
    }

    private static async Task<int> SendPendingAsync(string url, TimeSpan delay)
    {
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay).ConfigureAwait(false);
        }
        var sent = 0;
        try
        {
            foreach (var report in PendingReports())
            {
                var content = await File.ReadAllBytesAsync(report).ConfigureAwait(false);
                if (!await CollectorUpload.PostAsync(url, content, "text/plain").ConfigureAwait(false))
                {
                    break;
                }
                File.Delete(report);
                sent++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nobody awaits this task; a failure here must not come back as a crash report of its own.
            Util.LogWarning($"CrashReporter: reports kept for the next start ({e.Message})");
        }
        return sent;
    }

    private static string ReportFolder() => Folder ?? Util.StatePath + "crashes/";
}
