using VellumEngine;

namespace Kestrel.Tests.Script;

/// <summary>
/// Runs every file of script/Lua as one test, in the script manager's own state: the host published, the start-up
/// script and the engine value types run, and the manager's object ticking the hubs.
/// </summary>
public sealed class HostLuaScriptTests
{
    private static readonly string s_folder = Path.Combine(AppContext.BaseDirectory, "script", "Lua");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(s_folder, "*.lua").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void LuaFile(string name)
    {
        using var f = new ScriptFixture();
        var manager = f.AddManager();
        var lua = manager.lua!;
        lua.Start(shipped: true);
        manager.loop = f.GameManager.AddComponent<Kestrel.Scripting.LuaFrameDriver>();
        manager.loop.Attach(lua);

        lua.DoChunk(File.ReadAllBytes(Path.Combine(s_folder, name)), "@" + name);
        ScriptFixture.Step(10);

        Assert.Equal(0, lua.Top);
        Assert.Empty(f.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal(true, lua.DoString("return done")[0]);
    }
}
