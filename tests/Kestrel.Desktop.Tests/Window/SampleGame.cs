using System.Collections.Concurrent;
using Kestrel.DevServers;
using Kestrel.DevServers.Gateway;
using Kestrel.Tools.Bundling;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The sample game as a player meets it, with servers of the test's own on loopback: the game's content and update
/// built into an update folder and served, an information server that announces it and the gateway, and a gateway
/// whose log tells the test what reached it. The gateway can be stopped and started again on its port, as a
/// server that goes away and comes back.
/// </summary>
internal sealed class SampleGame : IAsyncDisposable
{
    private readonly UpdateFileServer _update;
    private readonly InfoServer _info;
    private readonly ConcurrentQueue<string> _gatewayLog;
    private readonly int _gatewayPort;
    private DevGateway? _gateway;

    private SampleGame(UpdateFileServer update, InfoServer info, DevGateway gateway, ConcurrentQueue<string> gatewayLog)
    {
        _update = update;
        _info = info;
        _gateway = gateway;
        _gatewayPort = gateway.EndPoint.Port;
        _gatewayLog = gatewayLog;
    }

    /// <summary>The program's arguments that make it boot into this game; the first-run agreement waits for the player.</summary>
    public string[] Arguments => ["--info-url", _info.Url];

    /// <summary>What the gateway logged so far, one request per line with its fields.</summary>
    public string GatewayLog => string.Join('\n', _gatewayLog);

    /// <summary>Builds the sample game below <paramref name="root"/> and starts its servers.</summary>
    public static SampleGame Serve(string root)
    {
        var content = Path.Combine(root, "sample-content");
        ProgramRun.CopyUpdateContent(content);
        var output = Path.Combine(root, "sample-update");
        BundleBuilder.Build(new BundleBuildOptions(content, output));
        var update = new UpdateFileServer(0, output);
        var log = new ConcurrentQueue<string>();
        var gateway = StartGateway(0, log);
        var info = new InfoServer(0, new InfoAnswer
        {
            ResVersion = "2100000000",
            UpdateUrl = update.Url,
            GatewayPort = gateway.EndPoint.Port,
            NoticeJson = """{ "title": "公告", "content": "试玩服务器" }""",
        });
        info.Asked += query => info.Answer = info.Answer with { Version = query["v"] };
        return new SampleGame(update, info, gateway, log);
    }

    /// <summary>Stops the gateway: the game's connection ends.</summary>
    public async Task StopGatewayAsync()
    {
        if (_gateway is { } gateway)
        {
            _gateway = null;
            await gateway.DisposeAsync();
        }
    }

    /// <summary>Starts the gateway again on the port the game knows.</summary>
    public void RestartGateway() => _gateway = StartGateway(_gatewayPort, _gatewayLog);

    public async ValueTask DisposeAsync()
    {
        await StopGatewayAsync();
        await _info.DisposeAsync();
        await _update.DisposeAsync();
    }

    private static DevGateway StartGateway(int port, ConcurrentQueue<string> log)
    {
        var gateway = new DevGateway(port: port, log: log.Enqueue);
        gateway.Start();
        return gateway;
    }
}
