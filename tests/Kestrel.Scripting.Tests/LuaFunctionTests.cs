/*
 * Checks the LuaFunction handles that GetFunction returns for dotted global names: lookup,
 * caching, release, argument and result conversion, and errors. The constructor runs one chunk
 * defining the globals that lookups use, and some tests add their own. A name that can't be
 * resolved gives null and a warning, so lookup tests read the log as well as the handle. What a
 * call did is seen by reading Lua globals back through DoString.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class LuaFunctionTests : IDisposable
{
    private readonly RecordingLog _log = new();
    private readonly LuaState _lua;

    public LuaFunctionTests()
    {
        _lua = new LuaState(_log);
        // Inherited reaches Update only through __index, and NotATable is a number, so lookups can
        // fail in ways other than a missing global.
        _lua.DoString("""
            function Main() hits = (hits or 0) + 1 end
            Game = { OnInitOK = function() return 'game' end }
            a = { b = { f = function(x) return 'a.b.f', x end } }
            Inherited = setmetatable({}, { __index = { Update = function() end } })
            NotATable = 5
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The last step ignores metatables, so Inherited.Update is not found although Lua's own
    /// indexing would find it. NotATable.x and a.b.f.g step into something that is not a table and
    /// must give null, not a Lua error.
    /// </summary>
    [Theory]
    [InlineData("Main", true)]
    [InlineData("Game.OnInitOK", true)]
    [InlineData("a.b.f", true)]
    [InlineData("Inherited.Update", false)]
    [InlineData("Game.Missing", false)]
    [InlineData("Missing.OnInitOK", false)]
    [InlineData("NotATable.x", false)]
    [InlineData("a.b.f.g", false)]
    public void DottedNamesResolveWithARawLastStep(string name, bool found)
    {
        var function = _lua.GetFunction(name);

        Assert.Equal(found, function is not null);
        // A failed lookup writes exactly one line that mentions the name, and a successful one
        // writes none.
        Assert.Equal(found ? 0 : 1, _log.Lines.Count(line => line.Contains(name)));
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void MissingNameIsLoggedOnEveryLookup()
    {
        Assert.Null(_lua.GetFunction("Game.EnterBackground"));
        Assert.Null(_lua.GetFunction("Game.EnterBackground"));

        Assert.Equal(2, _log.Lines.Count(line => line == "W Lua: function Game.EnterBackground not found"));
    }

    [Fact]
    public void HandlesAreCachedByNameUntilReleased()
    {
        var first = _lua.GetFunction("Main")!;
        Assert.Same(first, _lua.GetFunction("Main"));

        // Releasing a handle also drops it from the name cache, so the next lookup makes a new
        // handle. The Lua function itself is still in the global table.
        first.Dispose();

        Assert.True(first.IsReleased);
        var error = Assert.Throws<ObjectDisposedException>(() => first.Call());
        Assert.Contains("released", error.Message);
        var second = _lua.GetFunction("Main")!;
        Assert.NotSame(first, second);
        second.Call();
        // hits is 1 because the call on the released handle threw before it reached Lua.
        Assert.Equal(1.0, _lua.DoString("return hits")[0]);
    }

    [Fact]
    public void CallsWithTypedArgumentsAndArgumentLists()
    {
        _lua.DoString("function echo(...) last = {...} return ... end");
        var echo = _lua.GetFunction("echo")!;

        echo.Call(2.5);
        Assert.Equal(2.5, _lua.DoString("return last[1]")[0]);
        echo.Call("text");
        Assert.Equal("text", _lua.DoString("return last[1]")[0]);
        // The array must arrive as a single argument of length 2. Had it been spread, last[1]
        // would be the string "x", whose length is 1.
        echo.Call(new object?[] { "x", 2 });
        Assert.Equal(2.0, _lua.DoString("return #last[1]")[0]);

        var results = echo.Invoke("m", 3, true, null);
        // Lua numbers come back as doubles, so the int 3 returns as 3.0. The slice leaves the
        // trailing nil out of the comparison.
        Assert.Equal(new object?[] { "m", 3.0, true }, results[..3]);
        Assert.Empty(echo.Invoke());
        Assert.Equal(new object?[] { "a.b.f", 7.0 }, _lua.GetFunction("a.b.f")!.Invoke(7));
    }

    [Fact]
    public void ErrorInsideTheFunctionReachesTheCaller()
    {
        // The name after @ is what messages and tracebacks show as the file.
        _lua.DoString("Network = { OnSocket = function(id) error('bad id ' .. id) end }", "@Logic/Network.lua");

        var error = Assert.Throws<LuaException>(() => _lua.GetFunction("Network.OnSocket")!.Call(101));

        Assert.Equal("Logic/Network.lua:1: bad id 101", error.Message);
        Assert.Contains("Logic/Network.lua:1: in function", error.LuaTraceback);
    }

    /// <summary>
    /// Each level uses host stack as well as Lua stack, and a host stack overflow would end the
    /// process instead of raising something catchable. The state therefore has to stop at
    /// LuaState.MaxHostReentry with an ordinary Lua error, whether the way back in is a lookup by
    /// name or the function passed as argument 1.
    /// </summary>
    [Theory]
    [InlineData("by name")]
    [InlineData("by handle")]
    public void A_script_reentering_itself_through_the_host_meets_a_lua_error_not_a_stack_overflow(string how)
    {
        // As Util.CallMethod("M", "f") from inside M.f: each level is a host function calling back into Lua.
        Kestrel.Scripting.Hosting.RawFunctions.Push(_lua, "reenter", state =>
        {
            if (how == "by name")
                state.GetFunction("M.f")!.Invoke();
            else
                ((LuaFunction)state.ToObject(1)!).Call();
            return 0;
        });
        _lua.SetGlobal("reenter");
        _lua.DoString("M = { f = function() depth = (depth or 0) + 1; reenter(M.f) end }");

        var error = Assert.Throws<LuaException>(() => _lua.GetFunction("M.f")!.Call());

        Assert.Contains("stack overflow", error.Message);
        // M.f raises depth once on each entry, so its final value is the number of levels that ran
        // before the limit stopped the next.
        Assert.Equal((double)LuaState.MaxHostReentry, _lua.DoString("return depth")[0]);
        Assert.Equal(0, _lua.Top);
        // Hitting the limit must not spoil the state: after the levels unwind, a plain chunk still
        // runs.
        Assert.Equal(3.0, _lua.DoString("return 1 + 2")[0]);
    }
}
