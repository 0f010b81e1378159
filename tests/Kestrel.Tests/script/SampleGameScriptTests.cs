/*
 * Builds the game/content scripts into the fixture's temporary data folder, starts a LuaManager on
 * that folder, then judges the run by Lua globals and the captured log. The build has to come
 * before InitStart, because the fixture's folder starts out empty.
 */
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Tests.Script;

using Util = Kestrel.Util;

/// <summary>The sample game's scripts, built by kestrel-bundle as bytecode, started by the script manager.</summary>
public sealed class SampleGameScriptTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string GameContent()
    {
        var folder = AppContext.BaseDirectory;
        // Climbs to the nearest ancestor holding game/content. GetDirectoryName gives null at the
        // root, which ends the search with an exception instead of an endless loop.
        while (!Directory.Exists(Path.Combine(folder, "game", "content")))
            folder = Path.GetDirectoryName(folder) ?? throw new DirectoryNotFoundException("game/content not found above the test folder");
        return Path.Combine(folder, "game", "content");
    }

    [Fact]
    public void Built_scripts_start_main_and_the_game_modules_from_bytecode_bundles()
    {
        BundleBuilder.Build(new BundleBuildOptions(GameContent(), _f.Root) { AssetDir = AppConst.AssetDir, LuaByteMode = AppConst.LuaByteMode });
        var manager = _f.AddManager();

        manager.InitStart();
        manager.DoFile("Logic/Game");
        manager.DoFile("Logic/Network");
        Util.CallMethod("Game", "Update");
        ScriptFixture.Step(2);

        Assert.True(_f.Log.Contains(LogLevel.Info, "Main: scripts loaded"));
        // Both modules must have left their globals in the state DoFile ran them in.
        Assert.Equal(true, ScriptFixture.Eval(manager, "type(Game) == 'table' and type(Network.OnSocket) == 'function'"));
        Assert.Equal(true, ScriptFixture.Eval(manager, "UpdateBeat ~= nil and Vector2.New(1, 2).y == 2"));
        Assert.Empty(_f.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
