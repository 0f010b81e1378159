/*
 * Checks that two boot harnesses in one process keep their engines, scripts and gateway
 * connections apart. Prepare gives each host a small Lua package and points it at one shared
 * loopback listener, whose accept loop collects the connections in a queue. Both hosts then run in
 * parallel until their scripts report the game start and the connection. What AppFacade.Instance
 * returns depends on the current engine, so code that reaches a host's managers through it enters
 * that host's engine first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Tests.Boot;

/// <summary>
/// Two headless hosts in one process, each with its own engine, script state and gateway connection, booted at
/// the same time on threads of their own: the base for many headless clients in one process.
/// </summary>
public sealed class TwoHostsTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 lets the system pick a free port. Prepare reads it back from LocalEndpoint, so the
    /// listener has to be started before that.
    /// </summary>
    private readonly TcpListener _gateway = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<TcpClient> _connections = new();
    private readonly BootHarness[] _hosts;

    public TwoHostsTests()
    {
        _gateway.Start();
        _hosts = [new BootHarness(), new BootHarness()];
    }

    public Task InitializeAsync()
    {
        _ = AcceptAsync();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _gateway.Stop();
        foreach (var connection in _connections)
        {
            connection.Dispose();
        }

        foreach (var host in _hosts)
        {
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task Two_hosts_in_one_process_each_reach_Game_OnInitOK_over_their_own_gateway_connection()
    {
        for (var i = 0; i < _hosts.Length; i++)
        {
            Prepare(_hosts[i], "host" + i);
        }

        // Each host steps its own engine on its own thread, at the same time as the other.
        await Task.WhenAll(_hosts.Select(host => Task.Run(() =>
            host.RunUntil(() => host.Game.LuaInitOk && Eval(host, "Network.connected") is true, "the game start and the gateway connection"))));

        // Each name was written by the OnInitOK in that host's own package, so reading back host0
        // and host1 shows that the script globals are not shared.
        Assert.Equal(["host0", "host1"], _hosts.Select(host => (string?)Eval(host, "Game.started")));
        Assert.Equal(2, _connections.Count);
        Assert.NotSame(_hosts[0].Engine, _hosts[1].Engine);
        Assert.NotSame(Scripts(_hosts[0]), Scripts(_hosts[1]));
        using (_hosts[0].Engine.Enter())
        {
            Assert.Equal(1, _hosts[0].GameStarts);
            Assert.True(AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!.IsConnected());
        }
    }

    /// <summary>
    /// The package and the info answer must be in place before Start, because the boot works from
    /// both. The name is written into the Lua source, which later tells the hosts apart.
    /// </summary>
    private void Prepare(BootHarness host, string name)
    {
        using var current = host.Engine.Enter();
        host.BuildPackage(new Dictionary<string, string>
        {
            ["lua/Main.lua"] = "",
            ["lua/Logic/Game.lua"] = "Game = { OnInitOK = function() Game.started = '" + name + "' end, Update = function() end, FixedUpdate = function() end }",
            ["lua/Logic/Network.lua"] = """
                Network = { connected = false }
                function Network.Start() Kestrel.LuaHelper.GetNetManager():SendConnect() end
                function Network.OnSocket(key) if key == 11 then Network.connected = true end end
                function Network.Unload() end
                """,
            ["lua/Game/RoleLogic.lua"] = "",
            ["lua/Game/FightTriggerController.lua"] = "",
        });
        host.Info.Answer = host.Info.Answer with { ResVersion = null, GatewayAddress = "127.0.0.1", GatewayPort = ((IPEndPoint)_gateway.LocalEndpoint).Port };
        host.Start(fullStartUp: true);
    }

    private static Kestrel.Scripting.LuaState Scripts(BootHarness host)
    {
        using var current = host.Engine.Enter();
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
    }

    /// <summary>
    /// Returns the first result of the expression. The RunUntil condition tests LuaInitOk first, so
    /// Network is not indexed before the scripts have loaded.
    /// </summary>
    private static object? Eval(BootHarness host, string expression) => Scripts(host).DoString("return " + expression)[0];

    /// <summary>
    /// Runs unawaited beside the test and has no exit of its own; stopping the listener in
    /// DisposeAsync makes the pending accept throw, which ends the loop.
    /// </summary>
    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                _connections.Enqueue(await _gateway.AcceptTcpClientAsync());
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener stopped with the test.
        }
    }
}
