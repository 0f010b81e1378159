/*
 * Checks how a published class behaves as a Lua table: lookups that reach a base class,
 * assignments that raise, and functions a script adds for itself. Scripts go through Run on a
 * state of the test's own, where the constructor has already published Calc.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>Class tables as scripts share them: what they inherit, what a script may add, what it may not.</summary>
public sealed class ClassTableTests : IDisposable
{
    private readonly LuaState _lua = new(new RecordingLog());

    public ClassTableTests() => _lua.Bridge.Register<Calc>();

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code, "@test.lua");

    [Fact]
    public void Bases_are_linked_whatever_the_registration_order()
    {
        // Leaf and Root go in without Middle: Origin is already found on Root, while Level, which
        // arrives with Middle, still reads as nil.
        _lua.Bridge.Register<Leaf>();
        _lua.Bridge.Register<Root>();
        Assert.Equal(["root", null], Run("return Kestrel.Scripting.Tests.Fixtures.Leaf.Origin(), Kestrel.Scripting.Tests.Fixtures.Leaf.Level"));

        _lua.Bridge.Register<Middle>();
        // Counter is static host data that outlives the Lua state, so it is reset before the
        // script writes 7 to it.
        Root.Counter = 0;
        Assert.Equal(["root", "middle"], Run("Kestrel.Scripting.Tests.Fixtures.Leaf.Counter = 7 return Kestrel.Scripting.Tests.Fixtures.Leaf.Origin(), Kestrel.Scripting.Tests.Fixtures.Leaf.Level()"));
        Assert.Equal(7, Root.Counter);
        // rawget skips the metatable, so nil here proves that the write reached the host and left
        // no copy in Leaf to shadow Counter.
        Assert.Null(Run("return rawget(Kestrel.Scripting.Tests.Fixtures.Leaf, 'Counter')")[0]);
    }

    [Theory]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.mode = 'fast'", "test.lua:1: Calc has no static member 'mode'")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.Pick = 1", "test.lua:1: Calc.Pick is a method, not a variable")]
    [InlineData("Kestrel.Scripting.Tests.Fixtures.Calc.Answer = 1", "test.lua:1: Calc.Answer is a constant")]
    public void Assigning_a_value_the_class_does_not_have_raises_naming_class_and_member(string code, string expected)
    {
        var error = Assert.Throws<LuaException>(() => Run(code));

        Assert.StartsWith(expected, error.Message);
        Assert.Null(Run("return rawget(Kestrel.Scripting.Tests.Fixtures.Calc, 'mode')")[0]);
    }

    [Fact]
    public void A_script_function_defined_on_a_class_table_is_its_own_and_leaves_the_objects_methods_alone()
    {
        // Pick starts as an instance method only, so before is nil. Unlike a plain value, a
        // function may be assigned under that name; the class table then answers with the script's
        // version, while New():Pick(1) still reaches the host's int overload.
        var results = Run("""
            local before = rawget(Kestrel.Scripting.Tests.Fixtures.Calc, 'Pick')
            function Kestrel.Scripting.Tests.Fixtures.Calc.Pick(x) return 'script ' .. x end
            function Kestrel.Scripting.Tests.Fixtures.Calc.Helper() return 'helper' end
            return before, Kestrel.Scripting.Tests.Fixtures.Calc.Pick('a'), Kestrel.Scripting.Tests.Fixtures.Calc.New():Pick(1), Kestrel.Scripting.Tests.Fixtures.Calc.Helper(), Kestrel.Scripting.Tests.Fixtures.Calc.Mode
            """);

        Assert.Equal([null, "script a", "int", "helper", Calc.Mode], results);
    }
}
