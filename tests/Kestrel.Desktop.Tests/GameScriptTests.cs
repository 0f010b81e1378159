/*
 * Checks the sample game's Lua sources in a LuaState inside the test process, without starting the
 * program. One test compiles every .lua file under the game folder, a case per file, without
 * running it. The other runs a fixed list of scripts in one state, with small stubs for the
 * modules they require, and then asks Lua whether each listed name is a function. Both lists are
 * kept by hand, so a new function the host calls is covered only once it is added.
 */
using System.Text;
using Kestrel.Scripting;

namespace Kestrel.Desktop.Tests;

/// <summary>The sample game's scripts compile and define the functions the host calls by name.</summary>
public class GameScriptTests
{
    private static readonly string s_scripts = Path.Combine(ProgramRun.GameFolder, "content", "lua");

    public static TheoryData<string> EveryScript()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence under any culture, and relative paths
        // keep the machine's folders out of the case names.
        foreach (var file in Directory.EnumerateFiles(ProgramRun.GameFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(ProgramRun.GameFolder, file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryScript))]
    public void ScriptCompiles(string script)
    {
        using var lua = new LuaState();
        // Load compiles the chunk and leaves it on the stack, where Pop drops it without a call.
        // The leading "@" tells Lua that the chunk name is a file name, so a syntax error names
        // the script.
        lua.Load(File.ReadAllBytes(Path.Combine(ProgramRun.GameFolder, script)), "@" + script);
        lua.Pop();
    }

    [Fact]
    public void ScriptsDefineTheFunctionsTheHostCalls()
    {
        using var lua = new LuaState();
        // The modules Game requires, as the script loader would give them.
        lua.DoString("""
            package.preload["cjson.safe"] = function() return { decode = function() return nil end } end
            package.preload["Logic.ResInfo"] = function() return { version = 1 } end
            package.preload["Logic.Sdk"] = function() return true end
            package.preload["Common.UI"] = function() return {} end
            for _, name in ipairs({ "Logic.Lang", "Logic.Player", "Logic.Sound", "View.LoginPanel" }) do
                package.preload[name] = function() return {} end
            end
            SdkManager = {}
            Kestrel = {}
            """);
        // The scripts share one state, so the globals each one defines stay for the checks below.
        // Some, such as Logic/Sdk.lua, are stubbed for require yet run here by path, and it is
        // this run that executes their real code.
        foreach (var script in new[] { "Main.lua", "Logic/Sdk.lua", "Logic/Game.lua", "Logic/Network.lua", "Game/RoleLogic.lua", "Game/FightTriggerController.lua",
            "Logic/Lang.lua", "Logic/Player.lua", "Logic/Sound.lua", "View/LoginPanel.lua", "View/MainCity/Lobby.lua",
            "View/SignIn/DailyPanel.lua", "View/PopView/SettingsPanel.lua", "View/PopView/ReconnectPanel.lua" })
        {
            lua.DoString(File.ReadAllText(Path.Combine(s_scripts, script), Encoding.UTF8), "@" + script);
        }

        string[] functions =
        [
            "Main", "Game.OnInitOK", "Game.Update", "Game.FixedUpdate", "Game.EnterBackground", "Game.EnterForeground",
            "Network.Start", "Network.Unload", "Network.OnSocket", "Network.OnSocketError",
            "RoleLogic.Awake", "RoleLogic.Update", "SoundManager.PlayUISound", "GuideCtrl.NextGuide",
            "LoginPanel.Awake", "LoginPanel.Start", "LoginPanel.OnDestroy", "Lobby.Awake", "Lobby.Start", "Lobby.OnDestroy",
            "DailyPanel.Awake", "DailyPanel.Start", "SettingsPanel.Awake", "SettingsPanel.Start", "ReconnectPanel.Awake", "ReconnectPanel.Start",
            "SdkManager.InitResult", "SdkManager.LoginResult", "SdkManager.LoginFailed", "SdkManager.LogoutResult",
            "FightTriggerController.OnTriggerEnter", "FightTriggerController.OnTriggerStay", "FightTriggerController.OnTriggerExit",
        ];
        foreach (var name in functions)
        {
            // The name is pasted into Lua source, so "Game.Update" is looked up as a field of the
            // global Game. If the table itself is missing, the lookup is a Lua error, not a false
            // result.
            Assert.True(lua.DoString($"return type({name}) == 'function'")[0] is true, name + " is not a function");
        }
    }
}
