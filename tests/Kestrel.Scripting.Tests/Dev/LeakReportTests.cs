/*
 * Puts host objects where Lua can reach them, takes a LeakReport through a LeakWalker and checks
 * the path reported for them. Push makes an object a global; a script may then move it into a
 * table, closure or coroutine and clear the global, so that only the path under test is left.
 * Objects destroyed on the host side while Lua still holds them are expected in a list of their
 * own as well.
 */
using System.Text.Json;
using Kestrel.Scripting.Dev;
using Kestrel.Scripting.Tests.Fixtures;
using VellumEngine;

namespace Kestrel.Scripting.Tests.Dev;

public sealed class LeakReportTests : EngineTest
{
    private readonly LuaState _lua = new(new RecordingLog());
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-leaks-").FullName;

    public LeakReportTests()
    {
        _lua.Bridge.Register<SceneObject>();
        _lua.Bridge.Register<Gadget>();
    }

    public override void Dispose()
    {
        _lua.Dispose();
        // WriteJson leaves its file in the folder, and deleting a folder that is not empty throws
        // unless recursive is set.
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Held_objects_are_grouped_by_class_with_the_shortest_path_and_destroyed_ones_are_called_out()
    {
        var icon = new SceneObject("Icon");
        var panel = new SceneObject("Panel");
        Push("icon", icon);
        Push("panel", panel);
        Push("gadget", new Gadget());
        Push("weakOnly", new Gadget());
        // The icon is held twice, and the path through cells is the shorter. The weak table must
        // not count as holding weakOnly. One resume parks the coroutine in yield with g on its
        // stack. The last line clears the globals, which would otherwise be the shortest paths.
        _lua.DoString("""
            Bag = { cells = { icon }, again = { deeper = { icon } } }
            local kept = panel
            function Keeper() return kept end
            Weak = setmetatable({ weakOnly }, { __mode = "v" })
            local co = coroutine.create(function(g) coroutine.yield() return g end)
            coroutine.resume(co, gadget)
            Runner = co
            icon, panel, gadget, weakOnly = nil, nil, nil, nil
            """);
        EngineObject.DestroyImmediate(icon);

        var report = LeakReport.Take(new LeakWalker(_lua));

        var scene = Assert.Single(report.Classes, c => c.Class == nameof(SceneObject));
        Assert.Equal(["_G.Bag.cells[1]", "_G.Keeper(upvalue kept)"], scene.Objects.Select(o => o.Path).Order());
        var gadget = Assert.Single(report.Classes, c => c.Class == nameof(Gadget));
        Assert.Equal("_G.Runner(local g)", Assert.Single(gadget.Objects).Path);
        var dead = Assert.Single(report.Destroyed);
        Assert.Equal(("Icon", "_G.Bag.cells[1]"), (dead.Name, dead.Path));
    }

    [Fact]
    public void The_json_report_names_each_class_its_objects_and_the_destroyed_ones()
    {
        var icon = new SceneObject("Icon");
        Push("Cache", icon);
        EngineObject.DestroyImmediate(icon);

        var file = LeakReport.Take(new LeakWalker(_lua)).WriteJson(_folder);

        using var json = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(LeakReport.FileName, Path.GetFileName(file));
        Assert.Equal(1, json.RootElement.GetProperty("objects").GetInt32());
        var entry = json.RootElement.GetProperty("classes")[0].GetProperty("objects")[0];
        Assert.Equal("_G.Cache", entry.GetProperty("path").GetString());
        Assert.True(entry.GetProperty("destroyed").GetBoolean());
        Assert.Equal("Icon", json.RootElement.GetProperty("destroyed")[0].GetProperty("name").GetString());
    }

    private void Push(string global, object value)
    {
        // Bridge.Push leaves the value on the Lua stack and SetGlobal takes it from there, so the
        // two calls belong together.
        _lua.Bridge.Push(value);
        _lua.SetGlobal(global);
    }
}
