/*
 * Checks how the bridge exposes host classes to Lua: member access, argument conversion, overload
 * choice, delegates, error messages, object identity and lifetime. The constructor registers the
 * fixture classes on a fresh LuaState for each test case, and scripts then reach them by their
 * full type names or through globals set with Push and SetGlobal. Failures must surface as
 * LuaException with the script's line, and several tests also check that Top is 0, so nothing is
 * left on the Lua stack. The lifetime tests depend on the order of the Lua and .NET collections.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class BridgeTests : EngineTest
{
    private readonly RecordingLog _log = new();
    private readonly LuaState _lua;

    public BridgeTests()
    {
        _lua = new LuaState(_log);
        // The bridge asks this predicate whether a Gadget is still usable, which is what the
        // destroyed-object test relies on.
        _lua.Bridge.AddLivenessCheck<Gadget>(g => g.IsAlive);
        _lua.Bridge.Register<Calc>();
        _lua.Bridge.Register<Gadget>();
        _lua.Bridge.Register<Widget>();
        // A static class cannot be a type argument in C#, so Tools is registered through its Type.
        _lua.Bridge.Register(typeof(Tools));
    }

    public override void Dispose()
    {
        // The Lua state is closed before the base class cleans up, the reverse of the order in
        // which they were set up.
        _lua.Dispose();
        base.Dispose();
    }

    private object? Eval(string code) => _lua.DoString(code, "@test.lua").FirstOrDefault();

    /// <summary>
    /// Numbers come back as doubles whatever their host type, so Add(2, 3) is expected as 5.0. A
    /// left-out optional argument takes its default: Greet('bo') ends in "!", and Greet('bo', '?')
    /// replaces it. The dot call passes the object explicitly, as the colon form does implicitly.
    /// </summary>
    [Theory]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.Add(2, 3)", 5.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.Answer", 42.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.Enabled", true)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Twice(4)", 8.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.New(5).count", 5.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.New(5).Doubled", 10.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.New().label", "calc")]
    [InlineData("local c = Kestrel.Scripting.Tests.Fixtures.Calc.New(1) c.count = 7 c.Scale = 0.5 return c.count * c.Scale", 3.5)]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.Mode = 'fast' return Kestrel.Scripting.Tests.Fixtures.Calc.Mode", "fast")]
    [InlineData("return tostring(Kestrel.Scripting.Tests.Fixtures.Calc.New(3))", "Calc(3)")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.New(2):Greet('bo')", "hello bo!")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.New(2):Greet('bo', '?')", "hello bo?")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.Greet(Kestrel.Scripting.Tests.Fixtures.Calc.New(), 'dot')", "hello dot!")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Widget.New():Ping()", 1.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Widget.Kind", "widget")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Widget.New().Size + #Kestrel.Scripting.Tests.Fixtures.Widget.New().Name", 9.0)]
    public void MembersReadAndWriteAsDeclared(string code, object expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Sum(nil) gives -1 where a table gives its total, so nil must reach the host as null and not
    /// as an empty array.
    /// </summary>
    [Theory]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Join({ 'a', 'b', 'c' })", "a+b+c")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Join('x:', { 'bag', '背包' })", "x:bag+背包")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Join({})", "")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Sum({ 1, 2, 3.0 })", 6.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Sum(nil)", -1.0)]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Tools.Count({ Kestrel.Scripting.Tests.Fixtures.Gadget.New(), Kestrel.Scripting.Tests.Fixtures.Gadget.New() })", 2.0)]
    public void Array_parameters_take_sequence_tables(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Array_parameters_name_the_bad_element()
    {
        var error = Assert.Throws<LuaException>(() => Eval("return Kestrel.Scripting.Tests.Fixtures.Tools.Count({ Kestrel.Scripting.Tests.Fixtures.Gadget.New(), 'nope' })"));
        // Elements are counted from one, as in Lua, so 'nope' in second place is element 2.
        Assert.Contains("element 2", error.Message);
        Assert.Equal(0, _lua.Top);
    }

    [Theory]
    [InlineData("return c:Pick(1)", "int")]
    [InlineData("return c:Pick('x')", "string")]
    [InlineData("return c:Pick(c)", "calc")]
    [InlineData("return c:Pick(1, 2)", "two")]
    [InlineData("return c:Pick(function() end)", "function")]
    public void OverloadsAreChosenByCountAndTypes(string code, string expected)
    {
        // Sets a global that the second chunk, run by Eval in the same state, can use.
        _lua.DoString("c = Kestrel.Scripting.Tests.Fixtures.Calc.New()");
        Assert.Equal(expected, Eval(code));
    }

    [Theory]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.Answer = 1", "test.lua:1: Calc.Answer is a constant")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.New().label = 'x'", "test.lua:1: Calc.label is read-only")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.New().Doubled = 1", "test.lua:1: Calc.Doubled is read-only")]
    [InlineData("return Kestrel.Scripting.Tests.Fixtures.Calc.New().nothing", "test.lua:1: Calc has no member 'nothing'")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.New():Pick(true)", "test.lua:1: Calc.Pick: no overload takes (boolean)")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.Add('a', 2)", "test.lua:1: Calc.Add: bad argument #1 (number expected, got string)")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.New().Greet(1)", "test.lua:1: Calc.Greet: needs a Calc object as self, got number")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.New():Fail('bad state')", "test.lua:1: System.InvalidOperationException: bad state")]
    public void BindingErrorsAreLuaErrorsAtTheCallingLine(string code, string expected)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(code, "@test.lua"));

        // Only the start is compared, which leaves room for further text after the message.
        Assert.StartsWith(expected, error.Message);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void HostErrorCanBeCaughtByTheScript()
    {
        var results = _lua.DoString("return pcall(function() Kestrel.Scripting.Tests.Fixtures.Calc.New():Fail('x') end)");

        Assert.Equal(false, results[0]);
        // pcall returns false and the message. The end is compared because a script position may
        // come before the exception text.
        Assert.EndsWith("System.InvalidOperationException: x", (string)results[1]!);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        Assert.Equal(30.0, Eval("return Kestrel.Scripting.Tests.Fixtures.Calc.New(10):Apply(function(v) return v * 3 end)"));
        // Transform hands the Lua function back as a delegate value, and passing that value to
        // Apply must still work: 10 + 1 = 11.
        Assert.Equal(11.0, Eval("local t = Kestrel.Scripting.Tests.Fixtures.Calc.Transform(function(v) return v + 1 end) return Kestrel.Scripting.Tests.Fixtures.Calc.New(10):Apply(t)"));
        Assert.Equal(4.0, Eval("return Kestrel.Scripting.Tests.Fixtures.Calc.New(2):CallBack(function(v) return v * 2 end)"));
    }

    [Fact]
    public void Void_delegates_of_two_arguments_pass_them_from_the_host_and_from_inside_lua_and_raise_their_failures()
    {
        var calc = new Calc(4);
        _lua.Bridge.Push(calc);
        _lua.SetGlobal("c");
        // The handler records its two arguments in the global "got" and raises an error for a
        // negative number, so one function serves both the success and the failure checks.
        _lua.DoString("c.Told = function(self, n) got = { self == c, n } if n < 0 then error('negative') end end", "@told.lua");

        // The delegate is called straight from C#, with no Lua code running around it; the Tell
        // call below goes through the host from inside a script instead, and passes the object's
        // count of 4.
        calc.Told!(calc, 7);
        Assert.Equal([true, 7.0], _lua.DoString("return got[1], got[2]"));
        Assert.Equal([true, 4.0], _lua.DoString("c:Tell(c.Told) return got[1], got[2]"));
        Assert.Contains("told.lua:1: negative", Assert.Throws<LuaException>(() => calc.Told(calc, -1)).Message);
        // With count at -2 the handler fails inside a host call made by Lua, and the error has to
        // travel back through the host to the script's pcall.
        var inner = _lua.DoString("return pcall(function() c.count = -2 c:Tell(c.Told) end)");
        Assert.Equal(false, inner[0]);
        Assert.Contains("told.lua:1: negative", (string)inner[1]!);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void FunctionHandlesTheHostDropsAreFreedFromTheRegistry()
    {
        // registrySize counts just the function entries of the Lua registry, where functions held
        // by the host are kept.
        _lua.DoString("""
            c = Kestrel.Scripting.Tests.Fixtures.Calc.New()
            function registrySize() local n = 0 for _, v in pairs(debug.getregistry()) do if type(v) == "function" then n = n + 1 end end return n end
            """);
        var before = (double)_lua.DoString("for i = 1, 1000 do c:Pick(function() end) end return registrySize()")[0]!;
        // The handles passed to Pick are garbage by now, and waiting for the finalizers lets each
        // of them report its function as dropped.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // One more bridge call runs before the count, giving the bridge a turn on the thread that
        // owns the Lua state to free the dropped entries.
        var after = (double)_lua.DoString("c:Pick(function() end) return registrySize()")[0]!;

        // The margin of 100 allows for a few handles that are still reachable, while 900 of the
        // 1000 must be gone.
        Assert.True(after < before - 900, $"{after} registry entries, {before} before");
    }

    [Fact]
    public void DelegateCallsALuaFunctionThatFails()
    {
        var error = Assert.Throws<LuaException>(() =>
            _lua.DoString("Kestrel.Scripting.Tests.Fixtures.Calc.New(1):Apply(function(v) error('inner') end)", "@cb.lua"));

        // The error passes from the callback through the host's Apply and the outer script, and
        // must keep the line where it was raised.
        Assert.Contains("cb.lua:1: inner", error.Message);
    }

    [Fact]
    public void OneHostObjectIsOneLuaValue()
    {
        var calc = new Calc();
        _lua.Bridge.Push(calc);
        _lua.SetGlobal("a");
        _lua.Bridge.Push(calc);
        _lua.SetGlobal("b");

        // rawequal skips metamethods, so it proves that both pushes gave the same Lua value and
        // not merely two that compare equal.
        Assert.Equal(true, Eval("return rawequal(a, b) and a == a:Self()"));
        Assert.Equal(false, Eval("return a == a:Other()"));
        Assert.Same(calc, _lua.DoString("return a")[0]);
    }

    [Fact]
    public void EqualityComparesHostIdentityAcrossClasses()
    {
        _lua.Bridge.Push(new Gadget());
        _lua.SetGlobal("g");
        _lua.Bridge.Push(new Widget());
        _lua.SetGlobal("w");

        Assert.Equal(true, Eval("return g == g"));
        // Comparing objects of two different classes must give false, not an error.
        Assert.Equal(false, Eval("return g == w"));
    }

    [Fact]
    public void CollectedReferencesReleaseHostObjects()
    {
        var weak = PushTemporary();
        Assert.Equal(1, _lua.Bridge.ObjectCount);

        // The order matters: clearing the global makes the Lua value garbage, Collect lets the
        // bridge drop its reference, and only then can the .NET collector free the gadget.
        _lua.DoString("held = nil");
        _lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(0, _lua.Bridge.ObjectCount);
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void ObjectsStayAliveWhileLuaHoldsThem()
    {
        var weak = PushTemporary();
        // "held" still refers to the gadget, so the same collections must leave it alive and
        // usable.
        _lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(weak.IsAlive);
        Assert.Equal("gadget", Eval("return held.Name"));
    }

    [Fact]
    public void DestroyedObjectsGiveAClearError()
    {
        var gadget = new Gadget();
        _lua.Bridge.Push(gadget);
        _lua.SetGlobal("g");
        gadget.Destroy();

        var call = Assert.Throws<LuaException>(() => _lua.DoString("local n = g:Ping()", "@t.lua"));
        var read = Assert.Throws<LuaException>(() => _lua.DoString("local n = g.Name", "@t.lua"));

        Assert.Equal("t.lua:1: Gadget.Ping: the Gadget object has been destroyed", call.Message);
        Assert.Contains("the Gadget object has been destroyed", read.Message);
        // A destroyed object does not turn into nil for the script, so a nil check will not detect
        // it.
        Assert.Equal(false, Eval("return g == nil"));
    }

    [Fact]
    public void DestroyedEngineObjectGivesAClearError()
    {
        // This class adds no liveness check for SceneObject, so the error below must come from one
        // set up elsewhere.
        _lua.Bridge.Register<VellumEngine.SceneObject>();
        var scene = new VellumEngine.SceneObject("BagPanel");
        _lua.Bridge.Push(scene);
        _lua.SetGlobal("go");
        Assert.Equal("BagPanel", Eval("return go.Name"));

        // DestroyImmediate takes effect before the next script runs, with no frame to wait for.
        VellumEngine.EngineObject.DestroyImmediate(scene);

        var error = Assert.Throws<LuaException>(() => _lua.DoString("local n = go.Name", "@panel.lua"));
        Assert.Equal("panel.lua:1: SceneObject.Name: the SceneObject object has been destroyed", error.Message);
    }

    [Fact]
    public void StaticClassIsALibraryWithoutInstances()
    {
        // Reading New on a static class gives nil instead of raising an error.
        Assert.Null(Eval("return Kestrel.Scripting.Tests.Fixtures.Tools.New"));
        Assert.Equal("Tools", Eval("return tostring(Kestrel.Scripting.Tests.Fixtures.Tools)"));
    }

    [Fact]
    public void TypeIsKnownByItsMetatableReference()
    {
        var reference = _lua.Bridge.ReferenceOf(typeof(Calc));

        Assert.Equal(typeof(Calc), _lua.Bridge.TypeOf(reference));
        // A reference that belongs to no registered type gives null instead of throwing.
        Assert.Null(_lua.Bridge.TypeOf(-5));
    }

    /// <summary>
    /// Creates the gadget in a method of its own, so no local variable of the calling test keeps it
    /// alive. The caller gets just a weak reference, and "held" is the script's only hold on it.
    /// </summary>
    private WeakReference PushTemporary()
    {
        var gadget = new Gadget();
        _lua.Bridge.Push(gadget);
        _lua.SetGlobal("held");
        return new WeakReference(gadget);
    }
}
