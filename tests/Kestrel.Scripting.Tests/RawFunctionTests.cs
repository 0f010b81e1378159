/*
 * Checks that a C# callback pushed as a Lua function works on whichever Lua thread calls it. The
 * callback reads its arguments from the state it receives and pushes its answer there, and the
 * test calls it from a coroutine, again after a resume, and from the main thread.
 */
using Kestrel.Scripting.Hosting;
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class RawFunctionTests : IDisposable
{
    private readonly LuaState _lua = new(new RecordingLog());

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_raw_function_called_inside_a_coroutine_reads_and_answers_on_that_coroutine()
    {
        // Indexes 1 and 2 are the call's own arguments, and the returned 1 is the number of
        // results pushed. Using the captured _lua here instead of state would not follow the
        // calling coroutine.
        RawFunctions.Push(_lua, "join", state =>
        {
            state.PushString(state.ToStringAt(1) + "+" + state.ToStringAt(2));
            return 1;
        });
        _lua.SetGlobal("join");

        // The first resume stops at the yield with "x+y"; the second delivers "z" as c, and the
        // join after it gives "x+y+z".
        var results = _lua.DoString("""
            local co = coroutine.create(function(a, b)
                local first = join(a, b)
                local c = coroutine.yield(first)
                return join(first, c)
            end)
            local _, first = coroutine.resume(co, "x", "y")
            local _, second = coroutine.resume(co, "z")
            return first, second, join("main", "thread")
            """);

        Assert.Equal(new object?[] { "x+y", "x+y+z", "main+thread" }, results);
        Assert.Equal(0, _lua.Top);
    }
}
