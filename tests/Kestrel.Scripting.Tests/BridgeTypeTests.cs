/*
 * Runs one-line Lua scripts against the Typed fixture and compares the first value they return, or
 * the error they raise, with a literal. The constructor publishes the fixture types on one
 * LuaState and then starts it; xUnit builds a new instance per row, so no script sees another's
 * globals. Scripts go through Eval, which puts a local T in front of them and runs them as chunk
 * test.lua.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>Host types as arguments, params arrays and host structs across the bridge.</summary>
public sealed class BridgeTypeTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this state exists before EngineTest
    /// makes its engine; the registrations in the constructor body come after both.
    /// </summary>
    private readonly LuaState _lua = new(new RecordingLog());

    public BridgeTypeTests()
    {
        _lua.Bridge.Register<Gadget>();
        _lua.Bridge.Register<Widget>();
        _lua.Bridge.Register<Reading>();
        _lua.Bridge.Register<VellumEngine.Touch>();
        _lua.Bridge.Register(typeof(Typed));
        _lua.Start(shipped: true);
    }

    public override void Dispose()
    {
        // The state closes while the test's engine is still there; base.Dispose then ends the
        // engine.
        _lua.Dispose();
        base.Dispose();
    }

    private object? Eval(string code) => _lua.DoString("local T = Kestrel.Scripting.Tests.Fixtures.Typed " + code, "@test.lua").FirstOrDefault();

    [Theory]
    [InlineData("return T.Find(Kestrel.Scripting.Tests.Fixtures.Gadget)", "type:Gadget")]
    [InlineData("return T.Find(Kestrel.Scripting.Tests.Fixtures.Widget)", "type:Widget")]
    [InlineData("return T.Find('Gadget')", "name:Gadget")]
    [InlineData("return T.Find(Kestrel.Scripting.Tests.Fixtures.Widget, 2)", "type:Widget#2")]
    [InlineData("return T.Find(T.TypeOf(Kestrel.Scripting.Tests.Fixtures.Widget.New()))", "type:Widget")]
    [InlineData("return T.Exact(VellumEngine.Touch)", "Touch")]
    [InlineData("return T.Exact(Kestrel.Scripting.Tests.Fixtures.Reading)", "Reading")]
    [InlineData("return T.Exact(nil)", "none")]
    public void ClassTablesStandForHostTypes(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// One table is spread into the array, so Count({ 1, 2 }) gives 2, yet Tables({ 1, 2, 3 })
    /// gives 1: there the table is itself an element. A nil between arguments keeps its place, so
    /// Count(1, nil, 'x') gives 3.
    /// </summary>
    [Theory]
    [InlineData("return T.Join('-', 'a', 'b', '背包')", "a-b-背包")]
    [InlineData("return T.Join('-', 'solo')", "solo")]
    [InlineData("return T.Join('-')", "")]
    [InlineData("return T.Join('-', { 'x', 'y' })", "x-y")]
    [InlineData("return T.Pack(1)", "one")]
    [InlineData("return T.Pack(1, 2, 3)", "many:1,2,3")]
    [InlineData("return T.Pack()", "many:")]
    [InlineData("return T.Pack({ 3, 4 })", "many:3,4")]
    [InlineData("return T.Pack('s', 1, 2.5)", "s:3.5")]
    [InlineData("return T.Pack('s')", "s:0")]
    [InlineData("return T.Tag('a')", "one:a")]
    [InlineData("return T.Tag('a', 'b')", "many:2")]
    [InlineData("return T.Tag({ 'a' })", "many:1")]
    [InlineData("return T.Count(1, nil, 'x')", 3.0)]
    [InlineData("return T.Count()", 0.0)]
    [InlineData("return T.Count({ 1, 2 })", 2.0)]
    [InlineData("return T.Tables({}, {})", 2.0)]
    [InlineData("return T.Tables({ 1, 2, 3 })", 1.0)]
    [InlineData("local g = Kestrel.Scripting.Tests.Fixtures.Gadget.New() g.Name = 'b' return T.Ids(Kestrel.Scripting.Tests.Fixtures.Gadget.New(), g)", "gadget,b")]
    public void ParamsTakeVarargsOrOneSequence(string code, object expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// In these rows a Reading's Level is half its Id: Read(4) gives 4 + 2 = 6, and Levels adds 0.5
    /// and 2 to 2.5. Touch(7) has finger 7 and tap count 2, hence 7 * 10 + 2 = 72.
    /// </summary>
    [Theory]
    [InlineData("local r = T.Read(4) return r.Id + r.Level", 6.0)]
    [InlineData("return T.Read(3):Describe()", "#3@1.5")]
    [InlineData("local t = T.Touch(7) return t.FingerId * 10 + t.TapCount", 72.0)]
    [InlineData("return T.Touch(7).Position.y", 4.0)]
    [InlineData("return T.FingerOf(T.Touch(5))", 5.0)]
    [InlineData("return T.Levels(T.Read(1), T.Read(4))", 2.5)]
    public void StructMembersReadFromTheCopy(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Theory]
    [InlineData("T.Exact({})", "Typed.Exact: bad argument #1 (class table expected, got a table that is no published class)")]
    [InlineData("T.Exact(5)", "Typed.Exact: bad argument #1 (class table or Type expected, got number)")]
    [InlineData("T.Find({})", "Typed.Find: no overload takes (table)")]
    [InlineData("T.Find(Kestrel.Scripting.Tests.Fixtures.Gadget.New())", "Typed.Find: no overload takes (userdata)")]
    [InlineData("T.Ids(Kestrel.Scripting.Tests.Fixtures.Gadget.New(), 'x')", "Typed.Ids: no overload takes (userdata, string); expected (Gadget...)")]
    [InlineData("T.Levels(T.Read(1), 7)", "Typed.Levels: bad argument #2 (Reading expected, got number)")]
    [InlineData("T.Pack('s', 'x')", "Typed.Pack: no overload takes (string, string)")]
    [InlineData("local r = T.Read(1) r.Id = 2", "Reading.Id: cannot be set: a Reading is a value, and Lua holds a copy of it")]
    [InlineData("local t = T.Touch(1) t.TapCount = 5", "Touch.TapCount: cannot be set")]
    [InlineData("T.Read(1).Level = 2", "Reading.Level: cannot be set")]
    public void BadArgumentsAndCopyWritesAreScriptErrors(string code, string expected)
    {
        var error = Assert.Throws<LuaException>(() => Eval(code));

        Assert.Contains("test.lua:1: " + expected, error.Message);
        // A failed call must leave the Lua stack balanced; values left behind would show as a Top
        // above 0 and pile up with repeated errors.
        Assert.Equal(0, _lua.Top);
    }
}
