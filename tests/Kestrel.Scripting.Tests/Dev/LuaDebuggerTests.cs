/*
 * Drives LuaDebugger over a small fixed script: the callback records each stop with its frames,
 * and the next function in _plan decides how to go on. Stops happen in the middle of a Lua call,
 * so a test queues its plan and sets its breakpoints before it calls into Game. Locals and
 * evaluations are read inside the plan, while the function is still halted; the asserts follow
 * once the call is over. With an empty plan a stop simply continues, so a surplus one shows up in
 * _stops.
 */
using System.Text;
using Kestrel.Scripting.Dev;
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests.Dev;

public sealed class LuaDebuggerTests : IDisposable
{
    // Line numbers matter: the tests stop at them.
    private const string Script = """
        Game = {}
        local function inner(n)
          local doubled = n * 2
          return doubled
        end
        function Game.Update(frame)
          local total = inner(frame)
          Game.last = total
        end
        function Game.Fail()
          local secret = 5
          error("boom")
        end
        """;

    private readonly LuaState _lua = new(new RecordingLog());
    private readonly List<(DebugStop Stop, List<DebugFrame> Frames)> _stops = [];
    private readonly Queue<Func<LuaDebugger, DebugAction>> _plan = new();
    private readonly LuaDebugger _debugger;

    public LuaDebuggerTests()
    {
        _lua.Start(shipped: true);
        // Breakpoints are set under this same chunk name, @ included. Running the chunk here also
        // defines Game before the debugger is attached.
        _lua.DoChunk(Encoding.UTF8.GetBytes(Script), "@Logic/Game.lua");
        _debugger = new LuaDebugger(_lua, stop =>
        {
            // The frames are read at the stop because the stack is gone once the call returns. The
            // ! is needed as the lambda is written before _debugger is assigned; it runs only when
            // Lua code stops later.
            _stops.Add((stop, _debugger!.Frames()));
            return _plan.Count > 0 ? _plan.Dequeue()(_debugger) : DebugAction.Continue;
        });
    }

    public void Dispose()
    {
        _debugger.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void A_breakpoint_stops_with_the_stack_its_locals_and_an_evaluation_in_the_frame()
    {
        List<DebugVariable>? locals = null;
        DebugVariable? evaluated = null;
        DebugVariable? upvalue = null;
        _plan.Enqueue(d =>
        {
            // Frame numbers start at 1 with the innermost, so frame 1 here is frames[0] in the
            // asserts below.
            locals = d.Variables(d.Scope(1, "locals"));
            evaluated = d.Evaluate(1, "frame * 2");
            upvalue = d.Evaluate(1, "type(inner)");
            return DebugAction.Continue;
        });
        _debugger.SetBreakpoints("@Logic/Game.lua", [7]);

        _lua.GetFunction("Game.Update")!.Call(21.0);

        var (stop, frames) = Assert.Single(_stops);
        Assert.Equal("breakpoint", stop.Reason);
        Assert.Equal(new DebugFrame("function <Logic/Game.lua:6>", "@Logic/Game.lua", 7), frames[0]);
        Assert.Contains(new DebugVariable("frame", "21", "number", 0), locals!);
        Assert.Equal(("42", "number"), (evaluated!.Value, evaluated.Type));
        // inner is an upvalue of Update: the evaluation sees it too.
        Assert.Equal("\"function\"", upvalue!.Value);
        Assert.Equal(42.0, _lua.DoString("return Game.last")[0]);
    }

    [Theory]
    [InlineData(DebugAction.StepOver, 8, "function <Logic/Game.lua:6>")]
    [InlineData(DebugAction.StepIn, 3, "inner")]
    public void A_step_from_a_breakpoint_stops_at_the_next_line_over_or_into_the_call(DebugAction step, int line, string function)
    {
        _plan.Enqueue(_ => step);
        _debugger.SetBreakpoints("@Logic/Game.lua", [7]);

        _lua.GetFunction("Game.Update")!.Call(1.0);

        Assert.Equal(2, _stops.Count);
        Assert.Equal(("step", line, function), (_stops[1].Stop.Reason, _stops[1].Frames[0].Line, _stops[1].Frames[0].Name));
    }

    [Fact]
    public void Stepping_out_of_a_function_stops_back_in_its_caller()
    {
        _plan.Enqueue(_ => DebugAction.StepOut);
        _debugger.SetBreakpoints("@Logic/Game.lua", [3]);

        _lua.GetFunction("Game.Update")!.Call(1.0);

        Assert.Equal("function <Logic/Game.lua:6>", _stops[1].Frames[0].Name);
        Assert.InRange(_stops[1].Frames[0].Line, 7, 8);
    }

    [Fact]
    public void An_error_stops_where_it_was_raised_when_asked_and_still_reaches_the_host()
    {
        List<DebugVariable>? locals = null;
        _plan.Enqueue(d =>
        {
            // The raising function error may sit above Fail on the stack, so the frame is searched
            // by its source. FindIndex counts from 0 and Scope from 1, hence the + 1.
            var frame = d.Frames().FindIndex(f => f.Source == "@Logic/Game.lua") + 1;
            locals = d.Variables(d.Scope(frame, "locals"));
            return DebugAction.Continue;
        });
        _debugger.BreakOnError(true);

        Assert.Throws<LuaException>(() => _lua.GetFunction("Game.Fail")!.Call());

        var (stop, _) = Assert.Single(_stops);
        Assert.Equal("exception", stop.Reason);
        Assert.Contains("boom", stop.Message);
        Assert.Contains(new DebugVariable("secret", "5", "number", 0), locals!);
    }

    [Fact]
    public void Cleared_breakpoints_stop_nothing_and_give_the_jit_back()
    {
        _debugger.SetBreakpoints("@Logic/Game.lua", [7]);
        _debugger.SetBreakpoints("@Logic/Game.lua", []);

        _lua.GetFunction("Game.Update")!.Call(1.0);

        Assert.Empty(_stops);
        Assert.Equal(true, _lua.DoString("return (jit.status())")[0]);
    }
}
