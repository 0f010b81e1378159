/*
 * Reads a port and a bind address from the arguments, starts a gateway on them and holds it open
 * until Ctrl+C cancels the wait. A bad argument returns 2 before the gateway is created; a normal
 * stop disposes it and returns 0.
 */
using System.Net;

namespace Kestrel.Tools.Gateway;

/// <summary>The "gateway" subcommand: runs a development gateway until Ctrl+C.</summary>
public static class GatewayCommand
{
    /// <summary>Default port of the development gateway.</summary>
    public const int DefaultPort = 7000;

    private const string Usage = "usage: gateway [--port N] [--bind ADDRESS]   (default 127.0.0.1:7000)";

    /// <summary>Parses the arguments, serves until interrupted, and returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var port = DefaultPort;
        var address = IPAddress.Loopback;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Both cases share one body, where i++ steps over the value just parsed. A failed
                // TryParse overwrites port or address, but control then reaches default and
                // returns, so the overwritten value is not used. "--port 70000" parses yet fails
                // the range check; a missing value fails to parse.
                case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535:
                case "--bind" when IPAddress.TryParse(value, out address):
                    i++;
                    break;
                default:
                    error.WriteLine($"gateway: bad argument '{args[i]}'{(value is null ? "" : $" '{value}'")}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        using var interrupted = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl+C would end the process before the gateway is disposed.
            e.Cancel = true;
            interrupted.Cancel();
        };
        await using var gateway = new DevGateway(address, port, log: output.WriteLine);
        gateway.Start();
        output.WriteLine("gateway: press Ctrl+C to stop");
        try
        {
            await Task.Delay(Timeout.Infinite, interrupted.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
