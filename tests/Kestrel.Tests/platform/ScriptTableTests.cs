/*
 * Checks that Lua tables can be passed as analytics properties. Table evaluates a literal in a
 * real Lua state, the wrapper turns the result into event properties, and Records flushes and
 * reads back what was stored. The constructor puts the test's own state into the LuaManager in
 * place of the one it came with.
 */
using System.Text.Json;
using Kestrel.Platform;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Platform;

public sealed class ScriptTableTests : PlatformFixture
{
    private readonly LuaState _lua = new();

    public ScriptTableTests()
    {
        new SceneObject("GameManager");
        // The manager's own state goes first: left open, its watchdog would keep the process's profiler.
        var scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        scripts.lua!.Dispose();
        scripts.lua = _lua;
    }

    /// <summary>
    /// The base teardown comes first, because the engine and facade it clears still refer to this
    /// state; the state closes last.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// DoString returns an array of results, and the table is the first of them.
    /// </summary>
    private LuaTable Table(string source) => (LuaTable)_lua.DoString("return " + source)[0]!;

    private async Task<List<JsonElement>> Records()
    {
        await AnalyticsClient.Default.FlushAsync();
        var batches = AnalyticsClient.Default.PendingBatches;
        // A rejected call leaves no batch, which reads as an empty list. Only the first batch is
        // read, which is enough for the few records written here.
        return batches.Count == 0 ? [] : File.ReadAllLines(batches[0]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    [Fact]
    public async Task A_script_table_becomes_the_events_properties()
    {
        AnalyticsApiWrap.SetSuperProperties(Table("{ server = 'S1' }"));
        AnalyticsApiWrap.Track("pay", Table("{ amount = 6, item = '宝石', first = true }"));

        var props = Assert.Single(await Records()).GetProperty("properties");
        Assert.Equal("S1", props.GetProperty("server").GetString());
        Assert.Equal(6, props.GetProperty("amount").GetDouble());
        Assert.Equal("宝石", props.GetProperty("item").GetString());
        Assert.True(props.GetProperty("first").GetBoolean());
    }

    [Fact]
    public async Task A_table_with_a_non_text_key_or_a_nested_table_fails_the_call_and_sends_nothing()
    {
        // The entry 'listed' has no name, so Lua files it under the number 1, and that key is
        // refused. The nested table below has a proper key but a value of the wrong kind, hence
        // the other exception type.
        Assert.Throws<LuaException>(() => AnalyticsApiWrap.Track("bad", Table("{ 'listed', name = 'x' }")));
        Assert.Throws<ArgumentException>(() => AnalyticsApiWrap.UserSet(Table("{ inner = { 1 } }")));

        Assert.Empty(await Records());
    }
}
