/*
 * Publishes the same static class on two LuaStates, one with LuaJIT's compiler on and one with it
 * off, and checks that results and errors agree. The path is settled at registration, so the
 * constructor turns the JIT off before it registers on _ordinary. Scripts loop 300 times to
 * exercise compiled code as well as the interpreter.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>[DirectCall] functions as FFI calls with the JIT on, against the ordinary path with it off.</summary>
public sealed class DirectCallTests : IDisposable
{
    private readonly LuaState _direct = new(new RecordingLog());
    private readonly LuaState _ordinary = new(new RecordingLog(), checkJit: false);

    public DirectCallTests()
    {
        // A static class cannot be a type argument in C#, so it is passed as a Type.
        _direct.Bridge.Register(typeof(Direct));
        // With the JIT off an FFI call would be slower than a host function: the ordinary path is published.
        _ordinary.DoString("jit.off()");
        _ordinary.Bridge.Register(typeof(Direct));
    }

    public void Dispose()
    {
        // The field is static and would otherwise outlast the test, pointing at a function of a
        // closed state.
        Direct.Callback = null;
        _direct.Dispose();
        _ordinary.Dispose();
    }

    // Each call runs in a loop long enough for LuaJIT to compile it into a trace, then once more on its own.
    private static object?[] Run(LuaState lua, string expression) =>
        lua.DoString($"local D = Kestrel.Scripting.Tests.Fixtures.Direct local r for i = 1, 300 do r = {{ {expression} }} end return {expression}", "@test.lua");

    [Fact]
    public void States_binding_one_new_signature_at_once_all_publish_it()
    {
        const int States = 8;
        using var start = new Barrier(States);
        var results = new object?[States];
        Parallel.For(0, States, new ParallelOptions { MaxDegreeOfParallelism = States }, i =>
        {
            using var lua = new LuaState(new RecordingLog());
            // Creating a state takes time and would spread the threads out; waiting here makes the
            // eight registrations start together. The barrier and the loop must use the same
            // count, or the wait would never end.
            start.SignalAndWait();
            lua.Bridge.Register(typeof(DirectWide));
            results[i] = lua.DoString("local D = Kestrel.Scripting.Tests.Fixtures.DirectWide local r for i = 1, 300 do r = D.Sum(1, 2, 3, 4, 5, 6, 7) end return r")[0];
        });

        Assert.All(results, r => Assert.Equal(28.0, r));
    }

    [Fact]
    public void The_JIT_decides_the_path()
    {
        Assert.True(_direct.Bridge.DirectCallsEnabled);
        Assert.False(_ordinary.Bridge.DirectCallsEnabled);
    }

    /// <summary>
    /// Only agreement is checked, not the values. Scale(7, 1.5) is 10.5 before the int cast cuts it
    /// to 10, -2147483648 is the lowest Int32, and Fail(0) and Fail(-5) take the branch that does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("D.Add(1.5, 2.25)")]
    [InlineData("D.Add(-1e300, 1e300)")]
    [InlineData("D.Scale(7, 1.5)")]
    [InlineData("D.Scale(-2147483648, 1)")]
    [InlineData("D.Flip(true), D.Flip(false)")]
    [InlineData("D.Fail(0), D.Fail(-5)")]
    [InlineData("D.Touch()")]
    public void Results_are_the_same_on_both_paths(string expression)
    {
        Assert.Equal(Run(_ordinary, expression), Run(_direct, expression));
    }

    /// <summary>
    /// 2147483648 is one above the largest Int32. In the last row Fail gets 0 until pass 250 and
    /// then 3, so the exception comes out of a loop that has long been hot.
    /// </summary>
    [Theory]
    [InlineData("D.Scale(1.5, 2)", "test.lua:1: Direct.Scale: bad argument #1 'n' (an integer expected, got 1.5)")]
    [InlineData("D.Scale(2147483648, 2)", "test.lua:1: Direct.Scale: bad argument #1 'n' (2147483648 is out of the range of Int32")]
    [InlineData("D.Scale(1, 1e300)", "test.lua:1: Direct.Scale: bad argument #2 'factor' (1E+300 is out of the range of Single")]
    [InlineData("D.Fail(i == 250 and 3 or 0)", "test.lua:1: System.InvalidOperationException: direct failure 3")]
    public void Errors_inside_a_direct_call_are_Lua_errors_in_the_calling_script_as_on_the_ordinary_path(string expression, string expected)
    {
        foreach (var lua in new[] { _direct, _ordinary })
        {
            var error = Assert.Throws<LuaException>(() => lua.DoString($"local D = Kestrel.Scripting.Tests.Fixtures.Direct for i = 1, 300 do local r = {expression} end", "@test.lua"));
            Assert.StartsWith(expected, error.Message);
            // The state goes on as before: the failure was handed over once.
            Assert.Equal([3.0], lua.DoString("return Kestrel.Scripting.Tests.Fixtures.Direct.Add(1, 2)"));
        }
    }

    [Fact]
    public void A_direct_call_that_would_enter_Lua_fails_with_a_Lua_error_instead()
    {
        // The function comes from _direct itself, so Reenter tries to enter the very state that is
        // calling it.
        Direct.Callback = (LuaFunction)_direct.DoString("return function() return 1 end")[0]!;

        var error = Assert.Throws<LuaException>(() => _direct.DoString("local r = Kestrel.Scripting.Tests.Fixtures.Direct.Reenter() return r", "@test.lua"));

        Assert.StartsWith("test.lua:1: System.InvalidOperationException: Lua: a [DirectCall] host function cannot call into Lua", error.Message);
        // Called from the host outside a direct call, the same function works, so the refusal
        // harmed neither it nor the state.
        Assert.Equal([1.0], Direct.Callback.Invoke());
    }

    [Fact]
    public void A_marked_function_that_takes_more_than_numbers_and_booleans_is_refused_when_published()
    {
        // The string parameter is refused at registration, before a script could call the
        // function.
        var error = Assert.Throws<InvalidOperationException>(() => _direct.Bridge.Register(typeof(BadDirect)));

        Assert.Contains("BadDirect.Length is marked [DirectCall]", error.Message);
    }
}
