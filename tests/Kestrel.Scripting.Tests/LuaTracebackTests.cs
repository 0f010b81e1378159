/*
 * Loads one fixed script into a fresh LuaState and checks the LuaException that comes out when its
 * functions fail. The constructor starts the state, registers the Calc host class and runs the
 * script, so each test begins with the Game table filled in. Most tests go through Fail, which
 * calls a script function by name and hands back the exception. They then compare its message,
 * script position, Lua traceback, host frames or full text with lines counted from the top of the
 * script.
 */
using System.Text;
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>What a developer reads when a script fails: the failing function's own frame first, then its callers.</summary>
public sealed class LuaTracebackTests : IDisposable
{
    // Line numbers matter: each case below names the line that fails.
    private const string Script = """
        Game = {}
        local c = Kestrel.Scripting.Tests.Fixtures.Calc.New()
        local function inner() local x = nil; return x.y end
        function Game.Runtime() inner() end
        function Game.Raise() error("boom") end
        function Game.Host() c:Fail("host says no") end
        function Game.Member() return c.nosuch end
        function Game.Hub() UpdateBeat:Add(function() error("in a hub") end) end
        function Game.Started() coroutine.start(function() local f = nil; f() end) end
        function Game.Woken() coroutine.start(function() coroutine.step(1); error("after a frame") end) end
        """;

    private readonly LuaState _lua = new(new RecordingLog());

    public LuaTracebackTests()
    {
        _lua.Start(shipped: true);
        // Must come before the chunk runs, because the script's second line already calls Calc.New
        // while loading.
        _lua.Bridge.Register<Calc>();
        // The leading @ marks the chunk name as a file name in Lua, which is why tracebacks read
        // "Logic/Game.lua:3" without it.
        _lua.DoChunk(Encoding.UTF8.GetBytes(Script), "@Logic/Game.lua");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Runs setUp outside Assert.Throws, so a failure in that step fails the test rather than
    /// passing for the expected error. The 0.0 is there for UpdateBeat.Beat; the Game functions
    /// declare no parameters and ignore it.
    /// </summary>
    private LuaException Fail(string setUp, string call)
    {
        if (setUp.Length > 0)
            _lua.GetFunction(setUp)!.Call();
        return Assert.Throws<LuaException>(() => _lua.GetFunction(call)!.Call(0.0));
    }

    [Theory]
    [InlineData("", "Game.Runtime", "Logic/Game.lua:3: in function 'inner'", "Logic/Game.lua:4:")]
    [InlineData("", "Game.Raise", "Logic/Game.lua:5: in function <Logic/Game.lua:5>", null)]
    [InlineData("", "Game.Host", "Logic/Game.lua:6: in function <Logic/Game.lua:6>", null)]
    [InlineData("", "Game.Member", "Logic/Game.lua:7: in function <Logic/Game.lua:7>", null)]
    [InlineData("Game.Hub", "UpdateBeat.Beat", "Logic/Game.lua:8: in function <Logic/Game.lua:8>", null)]
    [InlineData("", "Game.Started", "Logic/Game.lua:9: in function <Logic/Game.lua:9>", "Logic/Game.lua:9: in function <Logic/Game.lua:9>")]
    [InlineData("Game.Woken", "UpdateBeat.Beat", "Logic/Game.lua:10: in function <Logic/Game.lua:10>", null)]
    public void The_first_frame_is_the_failing_script_function_and_no_runtime_frame_follows(
        string setUp, string call, string firstFrame, string? secondFrame)
    {
        var error = Fail(setUp, call);

        // Each frame follows a newline and a tab, so element 0 is the heading and a length of 2
        // means exactly one frame.
        var frames = error.LuaTraceback!.Split("\n\t");
        Assert.Equal("stack traceback:", frames[0]);
        Assert.Equal(firstFrame, frames[1]);
        if (secondFrame is not null)
            Assert.StartsWith(secondFrame, frames[2]);
        else
            Assert.Equal(2, frames.Length);
        // Cuts at the first colon followed by a space: "Logic/Game.lua:3: in function 'inner'"
        // gives "Logic/Game.lua:3".
        Assert.Equal(firstFrame[..firstFrame.IndexOf(": ", StringComparison.Ordinal)], error.ScriptPosition);
        Assert.DoesNotContain("stack traceback", error.Message);
    }

    [Fact]
    public void Several_failing_hub_handlers_lead_with_the_first_and_keep_every_traceback()
    {
        // Each handler sits on its own line of the chunk, so the numbers 1 and 2 tell the two
        // errors apart.
        _lua.DoChunk("UpdateBeat:Add(function() error('one') end)\nUpdateBeat:Add(function() error('two') end)"u8, "@Logic/Two.lua");

        var error = Assert.Throws<LuaException>(() => _lua.GetFunction("UpdateBeat.Beat")!.Call(0.0));

        Assert.Equal("UpdateBeat: Logic/Two.lua:1: one", error.Message);
        Assert.Equal("Logic/Two.lua:1", error.ScriptPosition);
        Assert.Contains("Logic/Two.lua:2: two\nstack traceback:\n\tLogic/Two.lua:2:", error.LuaTraceback);
    }

    [Fact]
    public void The_log_text_puts_the_lua_traceback_before_the_host_frames()
    {
        var text = Fail("", "Game.Raise").ToString();

        // IndexOf gives -1 for missing text, and requiring more than 0 also demands that something
        // stands before the traceback.
        var lua = text.IndexOf("Logic/Game.lua:5: in function", StringComparison.Ordinal);
        var host = text.IndexOf("   at Kestrel.Scripting.", StringComparison.Ordinal);
        Assert.True(lua > 0 && host > lua, text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_host_call_shows_its_host_frames_below_the_lua_traceback_once_when_asked(bool shown)
    {
        _lua.ShowsHostFrames = shown;

        var text = Fail("", "Game.Host").ToString();

        var lua = text.IndexOf("Logic/Game.lua:6: in function", StringComparison.Ordinal);
        var frames = text.IndexOf("host frames (System.InvalidOperationException):", StringComparison.Ordinal);
        var thrower = text.IndexOf("at Kestrel.Scripting.Tests.Fixtures.Calc.Fail(", StringComparison.Ordinal);
        Assert.True(lua > 0, text);
        if (shown)
        {
            // The order must be Lua frame, heading, then the throwing host method.
            Assert.True(frames > lua && thrower > frames, text);
            Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(text, "host frames \\("));
        }
        else
        {
            Assert.True(frames < 0 && thrower < 0, text);
        }
        // A fault a script caught itself does not stick to the next, unrelated error.
        _lua.DoString("pcall(Game.Host)");
        Assert.Null(Fail("", "Game.Raise").HostFrames);
    }

    [Fact]
    public void A_repeating_error_gives_the_same_exception_and_a_different_one_a_new_one()
    {
        var first = Fail("", "Game.Raise");
        var again = Fail("", "Game.Raise");
        var other = Fail("", "Game.Runtime");

        // Same compares references, so an equal but newly built exception would fail here. The
        // last check repeats Game.Runtime to show that reuse holds for the second error too.
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Same(other, Fail("", "Game.Runtime"));
    }
}
