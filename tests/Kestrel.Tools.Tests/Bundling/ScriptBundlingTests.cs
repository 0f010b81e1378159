/*
 * Covers how Lua scripts get into bundles: as bytecode or source, with usable error positions, and
 * together with the runtime's own scripts. Tests write scripts under lua, build, and fetch the
 * stored bytes with Script. Bytecode is then run in a LuaState, and source is compared directly.
 */
using Kestrel.Scripting;
using Kestrel.Scripting.Startup;
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Tools.Tests.Bundling;

public sealed class ScriptBundlingTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Opens the bundle from memory and unloads it before returning, so a test can read several
    /// assets from the same bundle one after another.
    /// </summary>
    private byte[] Script(string bundle, string asset)
    {
        var opened = Bundle.OpenBytes(File.ReadAllBytes(_content.Out(bundle)), bundle);
        try
        {
            return opened.Load<TextAsset>(asset)!.Bytes;
        }
        finally
        {
            opened.Unload(true);
        }
    }

    [Fact]
    public void ByteMode_packs_bytecode_whose_errors_name_the_scripts_relative_path_and_line()
    {
        _content.Write("lua/Logic/Game.lua", "local t = {}\nfunction t.fail()\n  error('bad move')\nend\nreturn t");
        _content.Build();

        var bytes = Script("lua/lua_logic.vellum3d", "Game.lua.bytes");
        Assert.Equal((byte)0x1B, bytes[0]);
        using var lua = new LuaState(checkJit: false);
        // The chunk returns its module table, which becomes a global so that the failing function
        // can be called from a second piece of Lua.
        var module = (LuaTable)lua.DoChunk(bytes, "=ignored")[0]!;
        lua.PushObject(module);
        lua.SetGlobal("Game");
        var error = Assert.Throws<LuaException>(() => lua.DoString("Game.fail()"));
        Assert.Contains("Logic/Game.lua:3: bad move", error.Message);
    }

    [Fact]
    public void Bytecode_does_not_depend_on_the_compiling_states_hash_seed()
    {
        // Each state seeds its string hash on its own, which reorders the pairs of constant table templates.
        var source = "return { " + string.Join(", ", Enumerable.Range(0, 40).Select(i => $"key{i} = {i}")) + ", [\"x y\"] = true, pi = 3.5 }";
        var builds = Enumerable.Range(0, 8).Select(_ =>
        {
            using var compiler = new ScriptCompiler(byteMode: true);
            return compiler.Compile(System.Text.Encoding.UTF8.GetBytes(source), "Logic/Table.lua", "lua/Logic/Table.lua");
        }).ToList();

        // Equal bytes alone would not show that the table survived, so one build is also loaded
        // and three of its entries are read.
        Assert.All(builds, b => Assert.Equal(builds[0], b));
        using var lua = new LuaState(checkJit: false);
        var table = (LuaTable)lua.DoChunk(builds[0], "=t")[0]!;
        lua.PushObject(table);
        lua.SetGlobal("t");
        Assert.Equal([39.0, true, 3.5], lua.DoString("return t.key39, t['x y'], t.pi"));
    }

    [Fact]
    public void A_syntax_error_fails_the_build_with_file_and_line_and_writes_nothing()
    {
        _content.Write("lua/Main.lua", "function Main() end");
        _content.Write("lua/View/Bag/BagPanel.lua", "BagPanel = {}\nfunction BagPanel.Open(\n  x = 1\nend");

        // Source mode stores plain text but has to parse it too, or the mistake would surface only
        // when the game runs.
        foreach (var byteMode in new[] { true, false })
        {
            var error = Assert.Throws<BundleBuildException>(() => _content.Build(byteMode: byteMode));
            Assert.Contains("lua/View/Bag/BagPanel.lua", error.Message);
            Assert.Contains("View/Bag/BagPanel.lua:3:", error.Message);
        }
        // Main.lua is valid, yet its bundle must not be written either. An empty output folder is
        // accepted.
        Assert.False(Directory.Exists(_content.Output) && Directory.EnumerateFiles(_content.Output, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void The_runtimes_scripts_are_always_added_start_up_to_lua_value_types_to_lua_vellum_engine()
    {
        _content.Write("lua/Main.lua", "function Main() end");
        _content.Build(byteMode: false);

        Assert.Equal(StartupScript.Source, Script("lua/lua.vellum3d", StartupScript.ModulePath + ".lua.bytes"));
        // These four are absent from the content, so they can only come from the runtime.
        foreach (var type in new[] { "Vector2", "Vector3", "Color", "Rect" })
            Assert.NotEmpty(Script("lua/lua_vellumengine.vellum3d", type + ".lua.bytes"));
    }

    [Fact]
    public void A_content_copy_of_a_runtime_script_builds_when_identical_and_is_refused_when_it_differs()
    {
        _content.Write("lua/KestrelStartup.lua", StartupScript.Source);
        _content.Build(byteMode: false);
        Assert.Equal(StartupScript.Source, Script("lua/lua.vellum3d", "KestrelStartup.lua.bytes"));

        // Replaces the identical copy. A differing one would compete with the runtime's script for
        // the same asset name, so the build stops.
        _content.Write("lua/KestrelStartup.lua", "-- an old copy");
        var error = Assert.Throws<BundleBuildException>(() => _content.Build());

        Assert.Contains("lua/KestrelStartup.lua", error.Message);
        Assert.Contains("differs from the runtime's own", error.Message);
    }
}
