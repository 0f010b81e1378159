/*
 * Checks components that hand engine events and calls over to Lua functions, and what they make of
 * the answers. The constructor adds a Lua manager to the scene, and Run executes code in it both
 * to plant stub modules and to read back what they recorded. Modules have to exist in Lua before a
 * component calls them, so each test runs its script first and adds its objects afterwards.
 */
using System.Numerics;
using Kestrel.Tests.Script;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class ScriptBridgeComponentTests : IDisposable
{
    private readonly MotionScene _scene = new();
    private readonly LuaManager _manager;

    public ScriptBridgeComponentTests() => _manager = _scene.Script.AddManager();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives back the chunk's return values as an array, where Lua numbers arrive as doubles; hence
    /// the comparisons with 1.0 and 3.0.
    /// </summary>
    private object?[] Run(string code) => _manager.lua!.DoString(code);

    /// <summary>
    /// Climbs from the test binaries until a folder holds game/content, so the output depth does
    /// not matter. At the root GetDirectoryName gives null, which becomes the exception instead of
    /// an endless loop.
    /// </summary>
    private static string SampleScript(string relative)
    {
        var folder = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(folder, "game", "content")))
            folder = Path.GetDirectoryName(folder) ?? throw new DirectoryNotFoundException("game/content not found above the test folder");
        return File.ReadAllText(Path.Combine(folder, "game", "content", "lua", relative));
    }

    private static void PhysicsStep() => Engine.Step(Time.FixedDeltaTime);

    [Fact]
    public void RoleLogic_brings_a_trigger_enter_stay_exit_sequence_to_the_sample_controller_with_both_objects()
    {
        Run(SampleScript("Game/FightTriggerController.lua"));
        Run(SampleScript("Game/RoleLogic.lua"));
        // Wraps the loaded functions so that each call is noted and still reaches the original.
        // This must precede AddComponent, or the Awake call would be missed. Reading seenText also
        // empties the list.
        Run("""
            seen = {}
            local function record(module, name)
              local original = module[name]
              module[name] = function(role, other)
                seen[#seen + 1] = name .. ' ' .. role.Name .. (other and (' ' .. other.Name) or '')
                return original(role, other)
              end
            end
            record(RoleLogic, 'Awake')
            record(FightTriggerController, 'OnTriggerEnter')
            record(FightTriggerController, 'OnTriggerStay')
            record(FightTriggerController, 'OnTriggerExit')
            function seenText() local s = table.concat(seen, '; '); seen = {}; return s end
            """);
        var hero = new SceneObject("hero");
        hero.AddComponent<BoxCollider>();
        hero.AddComponent<RoleLogic>();
        var blade = new SceneObject("blade");
        blade.Transform.Position = new Vector3(3, 0, 0);
        blade.AddComponent<SphereCollider>().IsTrigger = true;
        PhysicsStep();
        Assert.Equal("Awake hero", Run("return seenText()")[0]);

        blade.Transform.Position = new Vector3(0.8f, 0, 0);
        PhysicsStep();
        Assert.Equal(1.0, Run("return FightTriggerController.contacts")[0]);
        // The step that brought the enter gives no stay of its own; these two steps give one stay
        // each.
        PhysicsStep();
        PhysicsStep();
        blade.Transform.Position = new Vector3(3, 0, 0);
        PhysicsStep();

        Assert.Equal("OnTriggerEnter hero blade; OnTriggerStay hero blade; OnTriggerStay hero blade; OnTriggerExit hero blade",
            Run("return seenText()")[0]);
        Assert.Equal(0.0, Run("return FightTriggerController.contacts")[0]);
        Assert.Empty(_scene.Script.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void ConfigTest_asks_the_config_manager_only_with_complete_input_and_keeps_string_answers()
    {
        // The counter shows which requests got through to the manager, and the key 'count' answers
        // with a number to try a result that is not a string.
        Run("""
            calls = 0
            ConfigManager = {
              GetConfigValue = function(name, id, key) calls = calls + 1; if key == 'count' then return 3 end; return name .. '/' .. id .. '/' .. key end,
              SetConfigValue = function(name, id, key, value) calls = calls + 1; return 'set ' .. value end,
            }
            """);
        var probe = new SceneObject("probe").AddComponent<ConfigTest>();

        Assert.Equal(("", "0"), (probe.LuaCallMethod(), probe.SetLuaCallMethod()));
        probe.configName = "item";
        probe.configId = "7";
        probe.configKey = "name";
        // The read has its name, id and key, but the write still lacks a value and keeps its "0".
        Assert.Equal(("item/7/name", "0"), (probe.LuaCallMethod(), probe.SetLuaCallMethod()));
        probe.changeValue = "sword";
        Assert.Equal("set sword", probe.SetLuaCallMethod());
        probe.configKey = "count";
        Assert.Null(probe.LuaCallMethod());
        // Six methods were called, but the first read and the first two writes had incomplete
        // input, which leaves three.
        Assert.Equal(3.0, Run("return calls")[0]);
    }

    [Fact]
    public void ActivityNotice_relays_the_photo_message_and_Reset_reloads_main_after_a_tenth_of_a_second()
    {
        Run("EventManager = { OnEvent = function(name, data) got = name .. ':' .. data end }");
        var carrier = new SceneObject("notice");
        carrier.AddComponent<ActivityNotice>().message("/tmp/photo.png");
        Assert.Equal("selectPhoto:/tmp/photo.png", Run("return got")[0]);

        Scenes.RegisterBuiltIn("main", """{ "objects": [] }""");
        var facade = AppFacade.Instance;
        new SceneObject("reset").AddComponent<Reset>();
        MotionScene.Frames(5);
        // The delay ends between the fifth and the seventh frame, so the old facade must still be
        // there now.
        Assert.Same(facade, AppFacade.Instance);
        MotionScene.Frames(2);

        Assert.NotSame(facade, AppFacade.Instance);
        Assert.Equal("main", Scenes.LoadedName);
    }
}
