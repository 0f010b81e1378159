/*
 * Runs the two development servers from the command line and keeps them up until a stop is asked
 * for. RunAsync parses the arguments, has ServerSettings.From check them, then creates the update
 * file server before the information server, because the latter's answer carries the former's
 * address. WaitForStop holds the method open meanwhile, and leaving the try block disposes both
 * servers. Option mistakes are reported with the usage text, failures while starting as a single
 * line.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using VellumEngine;

namespace Kestrel.DevServers;

/// <summary>"devservers": runs the information server and the update file server on loopback until stopped.</summary>
public static class DevServersCommand
{
    /// <summary>The command's name, also the prefix of its lines.</summary>
    public const string Name = "devservers";

    /// <summary>Usage text of the command.</summary>
    public const string Usage = """
        usage: Kestrel.Desktop devservers --update-folder DIR [options]
        Runs the development information server and update file server on loopback until Ctrl+C.
          --update-folder DIR    the update files to serve (files.txt and the bundles it lists)
          --announcement FILE    the resource version, notice and comment page to announce (default: game/devservers.json
                                 in the working folder or a folder above it, else devservers.json beside the program)
          --info-port N          information server port (default 7080; 0 picks a free port)
          --update-port N        update file server port (default 7081; 0 picks a free port)
          --version V            application version announced (default 0.0.1)
          --res-version N        resource version announced instead of the announcement's
          --notice JSON          notice announced instead of the announcement's
          --comment-url URL      comment page announced instead of the announcement's
          --gateway-address A    gateway address announced (default 127.0.0.1)
          --gateway-port N       gateway port announced (default 7000)
        """;

    /// <summary>
    /// Handed to the parser as the options that take a value. The same names are read with Get or
    /// GetPort below and described in Usage, so a new option has to be added in all three places.
    /// </summary>
    private static readonly string[] s_valueOptions =
    [
        "--update-folder", "--announcement", "--info-port", "--update-port", "--version", "--res-version",
        "--notice", "--comment-url", "--gateway-address", "--gateway-port",
    ];

    /// <summary>Parses the options, starts both servers and serves until Ctrl+C or <paramref name="stop"/>.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        CommandArguments parsed;
        ServerSettings settings;
        try
        {
            parsed = CommandArguments.Parse(args, s_valueOptions);
            // Answered before the settings are checked, so asking for help does not also require
            // --update-folder.
            if (parsed.HelpRequested)
                return UsageReport.Help(output, Usage);
            settings = ServerSettings.From(parsed);
        }
        catch (UsageException e)
        {
            return UsageReport.Fail(error, Name, e.Message, Usage);
        }
        try
        {
            // No announcement file gives the defaults: resource version "auto", no notice and no
            // comment page.
            var announcement = settings.AnnouncementFile is null ? new DevAnnouncement() : DevAnnouncement.Load(settings.AnnouncementFile);
            await using var update = new UpdateFileServer(settings.UpdatePort, settings.UpdateFolder);
            // The option wins over the file. Otherwise "auto" becomes the last write time of
            // files.txt in the served folder, or "0" when that file is absent; it is worked out
            // once here, so a manifest rebuilt while the servers run does not change the announced
            // number.
            var resVersion = parsed.Get("--res-version") ?? announcement.ResVersionFor(update.Folder);
            var answer = new InfoAnswer
            {
                Version = parsed.Get("--version", "0.0.1"),
                ResVersion = resVersion,
                GatewayAddress = parsed.Get("--gateway-address", "127.0.0.1"),
                GatewayPort = settings.GatewayPort,
                UpdateUrl = update.Url,
                NoticeJson = parsed.Get("--notice") ?? announcement.NoticeJson,
                CommentUrl = parsed.Get("--comment-url") ?? announcement.CommentUrl,
            };
            // Declared after the update server and therefore disposed before it, so the announced
            // update address does not go away while the information server is still answering.
            await using var info = new InfoServer(settings.InfoPort, answer);
            info.Asked += query => output.WriteLine($"{Name}: version check " + string.Join('&', query.Select(p => p.Key + "=" + p.Value)));
            update.Requested += path => output.WriteLine($"{Name}: update " + path);
            output.WriteLine($"{Name}: information server {info.Url} (resources {resVersion}), "
                + (settings.AnnouncementFile is { } file ? "announcement from " + file : $"no {DevAnnouncement.FileName} found, nothing announced"));
            output.WriteLine($"{Name}: update files {update.Url} from {update.Folder}");
            // Both servers live only as long as this wait; returning from it starts their
            // disposal.
            await WaitForStop(stop);
            return 0;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidDataException or IOException)
        {
            // Reached for a port that cannot be opened or an announcement that cannot be read or
            // parsed. A server already created has been disposed by the time this line is printed.
            error.WriteLine($"{Name}: {e.Message}");
            return 1;
        }
    }

    private static async Task WaitForStop(CancellationToken stop)
    {
        // Linked, so that either the caller's token or Ctrl+C ends the same wait. A token
        // cancelled beforehand ends it at once.
        using var interrupted = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, and the servers would not
            // be disposed.
            e.Cancel = true;
            interrupted.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            await Task.Delay(Timeout.Infinite, interrupted.Token);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // Removed before the linked source is disposed, so the handler does not outlive the
            // source it cancels.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The checked options that decide what is served and where.</summary>
    private sealed record ServerSettings(string UpdateFolder, string? AnnouncementFile, int InfoPort, int UpdatePort, int GatewayPort)
    {
        public static ServerSettings From(CommandArguments parsed)
        {
            if (parsed.Positional.Count > 0)
                throw new UsageException($"unexpected argument \"{parsed.Positional[0]}\"");
            // The one option without a default; the folder must also exist already, as it is not
            // created here.
            var folder = parsed.Get("--update-folder") ?? throw new UsageException("--update-folder DIR is required");
            if (!Directory.Exists(folder))
                throw new UsageException($"--update-folder: no folder {folder}");
            // All is true for an empty text, hence the separate length check. "120" passes, while
            // "", "-1" and "1.2" are refused, and so is "auto", which only the announcement file
            // may use.
            if (parsed.Get("--res-version") is { } resVersion && (resVersion.Length == 0 || !resVersion.All(char.IsAsciiDigit)))
                throw new UsageException($"--res-version needs a decimal number, not \"{resVersion}\"");
            if (parsed.Get("--notice") is { } notice)
                CheckJson(notice);
            return new ServerSettings(folder, ChooseAnnouncement(parsed), parsed.GetPort("--info-port", 7080),
                parsed.GetPort("--update-port", 7081), parsed.GetPort("--gateway-port", 7000));
        }

        private static string? ChooseAnnouncement(CommandArguments parsed)
        {
            // The search may find nothing, and null then means no announcement. A file named by
            // the user must exist, because DevAnnouncement.Load would quietly turn a missing one
            // into the defaults.
            if (parsed.Get("--announcement") is not { } named)
                return DevAnnouncement.Find(Environment.CurrentDirectory, AppContext.BaseDirectory);
            return File.Exists(named) ? Path.GetFullPath(named) : throw new UsageException($"--announcement: no file {named}");
        }

        private static void CheckJson(string notice)
        {
            try
            {
                // Parsed only to see whether it throws; the result is dropped and the text is
                // announced as typed. Comments and trailing commas are refused here, though the
                // announcement file may contain them.
                JsonNode.Parse(notice);
            }
            catch (JsonException)
            {
                throw new UsageException($"--notice needs JSON, not {notice}");
            }
        }
    }
}
