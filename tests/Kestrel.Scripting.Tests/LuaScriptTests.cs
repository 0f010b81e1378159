/*
 * Turns each .lua file in the output's Lua folder into one theory case: Files lists the names and
 * LuaFile runs the named script in a new state. A script fails its case by raising an error, which
 * leaves DoChunk as an exception.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>Runs every file of the Lua folder as one test, in a fresh state with the fixture classes published.</summary>
public sealed class LuaScriptTests
{
    private static readonly string s_folder = Path.Combine(AppContext.BaseDirectory, "Lua");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so the ordinal sort keeps the cases in the same
        // order everywhere.
        foreach (var file in Directory.GetFiles(s_folder, "*.lua").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void LuaFile(string name)
    {
        var log = new RecordingLog();
        using var lua = new LuaState(log);
        lua.Bridge.AddLivenessCheck<Gadget>(g => g.IsAlive);
        lua.Bridge.Register<Calc>();
        lua.Bridge.Register<Gadget>();
        lua.Bridge.Register<Widget>();
        lua.Bridge.Register(typeof(Tools));
        lua.Bridge.Register<Probe>();
        lua.Bridge.Register<Shape>();
        lua.Start(shipped: true);
        // The probe wraps the very state that runs the script, so the script can ask about its own
        // bridge.
        lua.Bridge.Push(new Probe(lua));
        lua.SetGlobal("probe");

        lua.DoChunk(File.ReadAllBytes(Path.Combine(s_folder, name)), "@" + name);

        Assert.Equal(0, lua.Top);
    }
}
