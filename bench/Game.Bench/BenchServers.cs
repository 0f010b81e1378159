using Kestrel.DevServers;
using Kestrel.DevServers.Gateway;
using Kestrel.Tools.Bundling;

/// <summary>
/// The sample game served from loopback with the bench's probe laid over it: the game's content and update built
/// into an update folder, an information server announcing it and a gateway of the bench's own.
/// </summary>
internal sealed class BenchServers : IAsyncDisposable
{
    // Every 30 frames the probe logs the frame count, the process's CPU time (os.clock counts every thread) and the
    // Lua heap. F9 runs the bag cycles: ten to warm up (over the first ones what the game and the host keep
    // grows by some 20 KB to the size it stays at), a full collection, ten more, a full collection again.
    private const string Probe = """
        local frames = 0
        UpdateBeat:Add(function()
            frames = frames + 1
            if frames % 30 == 0 then
                Kestrel.Util.Log(string.format("Bench: frame %d cpu %.4f", frames, os.clock()))
            end
        end)

        -- A full collection of both heaps. Compiled traces live in the Lua heap too and keep being made while the
        -- cycles get hot, so they are flushed first. A host delegate is collected by the host only once the first
        -- round has freed its script proxy, and the host hands its function reference back when it next takes
        -- one, which the empty delegate made here does.
        local function settle()
            if jit then jit.flush() end
            Kestrel.Util.ClearMemory()
            coroutine.step(2)
            Kestrel.Util.ClearMemory()
            coroutine.step(2)
            Kestrel.UIButton.VoidDelegate(function() end)
            Kestrel.Util.ClearMemory()
            collectgarbage("collect")
            collectgarbage("collect")
            return collectgarbage("count")
        end

        local function cycle()
            local bag = require "View.Bag.BagView"
            Lobby.Show(0)
            while not bag.list do coroutine.step(1) end
            coroutine.wait(0.3)
            Lobby.Show(1)
            coroutine.wait(0.5)
        end

        local cycling = false
        UpdateBeat:Add(function()
            if cycling or not VellumEngine.Input.GetKeyDown(290) then return end
            cycling = true
            coroutine.start(function()
                for _ = 1, 10 do cycle() end
                coroutine.wait(1)
                local before = settle()
                for _ = 1, 10 do cycle() end
                coroutine.wait(1)
                local after = settle()
                Kestrel.Util.Log(string.format("Bench: bag cycles lua %.1f KB before, %.1f KB after", before, after))
                cycling = false
            end)
        end)
        Kestrel.Util.Log("Bench: probe ready")
        """;

    private readonly UpdateFileServer _update;
    private readonly InfoServer _info;
    private readonly DevGateway _gateway;

    private BenchServers(UpdateFileServer update, InfoServer info, DevGateway gateway)
    {
        _update = update;
        _info = info;
        _gateway = gateway;
    }

    /// <summary>The information server's URL for the program's --info-url.</summary>
    public string InfoUrl => _info.Url;

    /// <summary>Builds the game with the probe below <paramref name="root"/> and starts its servers.</summary>
    public static BenchServers Start(string game, string root)
    {
        var content = Path.Combine(root, "content");
        foreach (var layer in new[] { "content", "update" })
        {
            var source = Path.Combine(game, layer);
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(content, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy, overwrite: true);
            }
        }
        Directory.CreateDirectory(Path.Combine(content, "lua", "Misc"));
        File.WriteAllText(Path.Combine(content, "lua", "Misc", "Bench.lua"), Probe);
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "Game.lua"), """

            local startGame = Game.OnInitOK
            function Game.OnInitOK()
                startGame()
                require "Misc.Bench"
            end

            """);
        var output = Path.Combine(root, "update");
        BundleBuilder.Build(new BundleBuildOptions(content, output));
        var update = new UpdateFileServer(0, output);
        var gateway = new DevGateway();
        gateway.Start();
        var info = new InfoServer(0, new InfoAnswer { ResVersion = "2100000000", UpdateUrl = update.Url, GatewayPort = gateway.EndPoint.Port });
        info.Asked += query => info.Answer = info.Answer with { Version = query["v"] };
        return new BenchServers(update, info, gateway);
    }

    public async ValueTask DisposeAsync()
    {
        await _gateway.DisposeAsync();
        await _info.DisposeAsync();
        await _update.DisposeAsync();
    }
}
