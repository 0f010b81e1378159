/*
 * Turns command-line option pairs into settings for an update file server and an information
 * server, then keeps both running until Ctrl+C. The update server is created first because its URL
 * becomes part of the answer the information server is built with. Bad arguments or a missing
 * folder return 2 before a server exists, socket and number errors return 1, and a stop by Ctrl+C
 * returns 0.
 */
using System.Globalization;

namespace Kestrel.Tools.DevServers;

/// <summary>"devservers": runs the information server and the update file server on loopback until stopped.</summary>
public static class DevServersCommand
{
    /// <summary>The usage line.</summary>
    public const string Usage =
        "  devservers --update-folder DIR [--info-port N] [--update-port N] [--version V] [--res-version N]\n"
        + "             [--gateway-address A] [--gateway-port N] [--notice JSON] [--comment-url URL]   information and update servers";

    /// <summary>Parses the options, starts both servers and waits for Ctrl+C.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Options come in pairs: "--info-port 7090" is stored as "info-port" with the value
        // "7090", and i moves past both. A word without "--", or a last option with no value, is
        // refused. A repeated option keeps its last value.
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                error.WriteLine($"devservers: unexpected argument \"{args[i]}\"\nusage:\n{Usage}");
                return 2;
            }
            options[args[i][2..]] = args[++i];
        }
        if (!options.TryGetValue("update-folder", out var folder) || !Directory.Exists(folder))
        {
            error.WriteLine($"devservers: --update-folder must name an existing folder\nusage:\n{Usage}");
            return 2;
        }
        try
        {
            await using var update = new UpdateFileServer(Int(options, "update-port", 7081), folder);
            var answer = new InfoAnswer
            {
                Version = options.GetValueOrDefault("version", "0.0.1"),
                ResVersion = options.GetValueOrDefault("res-version"),
                GatewayAddress = options.GetValueOrDefault("gateway-address", "127.0.0.1"),
                GatewayPort = Int(options, "gateway-port", 7000),
                UpdateUrl = update.Url,
                NoticeJson = options.GetValueOrDefault("notice"),
                CommentUrl = options.GetValueOrDefault("comment-url"),
            };
            // Declared after the update server, so it is disposed before it when the block is
            // left.
            await using var info = new InfoServer(Int(options, "info-port", 7080), answer);
            info.Asked += query => output.WriteLine("devservers: version check " + string.Join('&', query.Select(p => p.Key + "=" + p.Value)));
            update.Requested += path => output.WriteLine("devservers: update " + path);
            output.WriteLine($"devservers: information server {info.Url}");
            output.WriteLine($"devservers: update files {update.Url} from {update.Folder}");

            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps Ctrl+C from ending the process at once; cancelling the token ends the wait
                // below instead, so both servers are disposed on the way out.
                e.Cancel = true;
                stop.Cancel();
            };
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or FormatException or OverflowException)
        {
            error.WriteLine("devservers: " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "7090" parses, "-1" throws FormatException and
    /// "99999999999" OverflowException, which RunAsync turns into exit code 1.
    /// </summary>
    private static int Int(Dictionary<string, string> options, string key, int fallback) =>
        options.TryGetValue(key, out var text) ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;
}
