/*
 * Runs a development gateway as a console command and turns the outcome into an exit code.
 * Arguments are parsed and checked first, so a usage mistake is reported before any gateway is
 * created. The gateway is then started, and the method waits on a cancellation token that the
 * Ctrl+C handler cancels. A failure to listen returns 1, and an interrupted run returns 0 after
 * the gateway is disposed.
 */
using System.Net;
using VellumEngine;

namespace Kestrel.DevServers.Gateway;

/// <summary>The "gateway" subcommand: runs a development gateway until Ctrl+C.</summary>
public static class GatewayCommand
{
    /// <summary>The command's name, also the prefix of its lines.</summary>
    public const string Name = "gateway";

    /// <summary>Default port of the development gateway.</summary>
    public const int DefaultPort = 7000;

    /// <summary>Usage text of the command.</summary>
    public const string Usage = """
        usage: Kestrel.Desktop gateway [--port N] [--bind ADDRESS]
        Runs a development gateway until Ctrl+C: 1001 login, 1002 echo, 1003 server time.
          --port N          port to listen on (default 7000; 0 picks a free port)
          --bind ADDRESS    address to listen on (default 127.0.0.1)
        """;

    private static readonly string[] s_valueOptions = ["--port", "--bind"];

    /// <summary>Parses the arguments, serves until interrupted, and returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        int port;
        IPAddress? address;
        try
        {
            var parsed = CommandArguments.Parse(args, s_valueOptions);
            if (parsed.HelpRequested)
                return UsageReport.Help(output, Usage);
            // The command takes options only, so any bare word is reported as a usage error.
            if (parsed.Positional.Count > 0)
                throw new UsageException($"unexpected argument \"{parsed.Positional[0]}\"");
            port = parsed.GetPort("--port", DefaultPort);
            var bind = parsed.Get("--bind", IPAddress.Loopback.ToString());
            if (!IPAddress.TryParse(bind, out address))
                throw new UsageException($"--bind needs an IP address, not \"{bind}\"");
        }
        catch (UsageException e)
        {
            return UsageReport.Fail(error, "gateway", e.Message, Usage);
        }
        using var interrupted = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, and the gateway's
            // asynchronous disposal would not run.
            e.Cancel = true;
            interrupted.Cancel();
        };
        await using var gateway = new DevGateway(address, port, log: output.WriteLine);
        try
        {
            gateway.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine($"gateway: cannot listen on {address}:{port}: {e.Message}");
            return 1;
        }
        output.WriteLine("gateway: press Ctrl+C to stop");
        try
        {
            // The delay has no end of its own: cancelling the token makes it throw, and the empty
            // catch below turns that into the normal exit.
            await Task.Delay(Timeout.Infinite, interrupted.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
