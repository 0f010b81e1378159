using Kestrel.DevServers;
using Kestrel.Tools.Bundling;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The sample game with a script of the test's own, delivered the way a game receives new scripts: as an update.
/// The sample's content and update are laid out as the build does, the test's files are laid over them, the
/// result is built into an update folder and served from loopback, and <see cref="Arguments"/> point the program
/// at it. The test's script is the Lua module "Misc.Test", required once the game has started and shown its
/// login panel, so that what the script puts on the "Canvas" lies above that panel; it writes what it saw with
/// <c>Kestrel.Util.Log</c>, which the test reads. Scripts must sit in folders the script manager knows (its bundle
/// table), such as "lua/Misc/".
/// </summary>
internal sealed class TestGame : IAsyncDisposable
{
    private readonly UpdateFileServer _update;
    private readonly InfoServer _info;

    private TestGame(UpdateFileServer update, InfoServer info)
    {
        _update = update;
        _info = info;
    }

    /// <summary>The program's arguments that make it boot into this game: the information server, the agreement accepted.</summary>
    public string[] Arguments => ["--info-url", _info.Url, "--accept-agreement"];

    /// <summary>
    /// Builds the game below <paramref name="root"/> with <paramref name="script"/> as "lua/Misc/Test.lua" and more
    /// content files (paths relative to the content folder, such as "lua/Misc/Cells.lua"), and serves it.
    /// </summary>
    public static TestGame Serve(string root, string script, params (string Path, string Text)[] files)
    {
        var content = Path.Combine(root, "test-game-content");
        ProgramRun.CopyUpdateContent(content);
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "Game.lua"), """

            -- The test's own script runs once the game has started and shown its login panel.
            local startGame = Game.OnInitOK
            function Game.OnInitOK()
                startGame()
                local showPanel = LoginPanel.Awake
                function LoginPanel.Awake(panel)
                    showPanel(panel)
                    require "Misc.Test"
                end
            end

            """);
        foreach (var (path, text) in (ReadOnlySpan<(string, string)>)[("lua/Misc/Test.lua", script), .. files])
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var output = Path.Combine(root, "test-game-update");
        BundleBuilder.Build(new BundleBuildOptions(content, output));
        var update = new UpdateFileServer(0, output);
        // A resource version above any build's, and the application version the client reports: update, no upgrade.
        var info = new InfoServer(0, new InfoAnswer { ResVersion = "2100000000", UpdateUrl = update.Url });
        info.Asked += query => info.Answer = info.Answer with { Version = query["v"] };
        return new TestGame(update, info);
    }

    public async ValueTask DisposeAsync()
    {
        await _info.DisposeAsync();
        await _update.DisposeAsync();
    }
}
