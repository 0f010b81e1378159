/*
 * Checks LuaState at the level of its stack: running chunks, converting values, references,
 * errors, memory and disposal. Many tests end by reading Top, because a call that returns or
 * throws must leave the stack as deep as it found it, or leftovers would pile up over a long run.
 * Some first push a value of their own and check that it is still at index 1 afterwards.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly RecordingLog _log = new();
    private readonly LuaState _lua;

    public LuaStateTests() => _lua = new LuaState(_log);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void DoStringReturnsResultsAsHostValues()
    {
        var results = _lua.DoString("return 1.5, 'text', true, nil, {7}, function() end");

        // The nil in the middle keeps its place as null, so later results don't shift down.
        Assert.Equal(6, results.Length);
        Assert.Equal(1.5, results[0]);
        Assert.Equal("text", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Null(results[3]);
        using var table = Assert.IsType<LuaTable>(results[4]);
        Assert.Equal(7.0, table[1]);
        Assert.IsType<LuaFunction>(results[5]);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void RegistryFieldsAndStoreTopIntoTheTableBelow()
    {
        // _LOADED is the registry's name for the table that scripts see as package.loaded, so a
        // field stored through the host can be read back from Lua.
        _lua.PushRegistryField("_LOADED");
        Assert.Equal(LuaType.Table, _lua.TypeAt(-1));
        _lua.PushString("value");
        _lua.StoreTopInto("kestrel_test");
        _lua.Top = 0;

        Assert.Equal("value", _lua.DoString("return package.loaded.kestrel_test")[0]);
    }

    [Fact]
    public void ReferencesHoldValuesUntilFreed()
    {
        _lua.PushString("kept");
        var reference = _lua.Ref();
        _lua.PushRef(reference);
        Assert.Equal("kept", _lua.ToStringAt(-1));
        _lua.Top = 0;
        _lua.Unref(reference);
        _lua.PushRef(reference);
        // The test asks only that the old value is gone, not what a freed reference yields
        // instead.
        Assert.NotEqual("kept", _lua.ToStringAt(-1));
    }

    [Fact]
    public void ToStringOfANumberLeavesTheNumberInPlace()
    {
        _lua.PushNumber(12);
        // Lua's own lua_tolstring turns a number on the stack into a string in place, which would
        // confuse code still using the slot as a number, such as a table traversal. ToStringAt
        // must not let that change show.
        Assert.Equal("12", _lua.ToStringAt(-1));
        Assert.Equal(LuaType.Number, _lua.TypeAt(-1));
    }

    [Fact]
    public void RuntimeErrorCarriesMessageAndTraceback()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("""
            local function inner() error("broken here") end
            inner()
            """, "@Logic/Game.lua"));

        Assert.Equal("Logic/Game.lua:1: broken here", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("Logic/Game.lua:2", error.LuaTraceback);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void SyntaxErrorNamesChunkAndLine()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("local x = \n = 2", "@Main.lua"));

        Assert.StartsWith("Main.lua:2:", error.Message);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void FailingCallsLeaveNoStackBehind()
    {
        _lua.DoString("function boom(x) error('no ' .. x) end");
        var boom = _lua.GetFunction("boom")!;
        _lua.PushNumber(99);

        // A single slot left behind per failure would add 100,000 values, so even the smallest
        // leak shows in Top.
        for (var i = 0; i < 100_000; i++)
        {
            Assert.Throws<LuaException>(() => boom.Call(i));
        }

        Assert.Equal(1, _lua.Top);
        Assert.Equal(99, _lua.ToNumber(1));
    }

    [Fact]
    public void HostCallsIntoLuaFromInsideAHostCallLeaveNoStackBehind()
    {
        _lua.Bridge.Register<Calc>();
        // nested makes two host calls that each call back into Lua. The callback of the first
        // raises an error, which pcall turns into false, and the second stores its argument in
        // last, which ends at 999 after the loop.
        _lua.DoString("""
            c = Kestrel.Scripting.Tests.Fixtures.Calc.New()
            function nested(n)
              local ok = pcall(c.Relay, c, function(v) error('inner ' .. v) end, n)
              c:Relay(function(v) last = v end, n)
              return ok
            end
            """);
        var nested = _lua.GetFunction("nested")!;
        _lua.PushString("mine");

        for (var i = 0; i < 1000; i++)
            Assert.Equal(false, nested.Invoke(i)[0]);

        Assert.Equal(999.0, _lua.DoString("return last")[0]);
        Assert.Equal(1, _lua.Top);
        Assert.Equal("mine", _lua.ToStringAt(1));
    }

    [Fact]
    public void ResettingTheStackKeepsProtectedCallsWorking()
    {
        _lua.DoString("function f() error('still reported') end");
        _lua.PushNumber(1);
        _lua.PushNumber(2);
        // Clearing the stack must not remove anything that later calls rely on: the error from f
        // still has to arrive with a traceback.
        _lua.Top = 0;
        // The stack is already empty, so popping five more must leave Top at 0 and not below.
        _lua.Pop(5);

        Assert.Equal(0, _lua.Top);
        var error = Assert.Throws<LuaException>(() => _lua.GetFunction("f")!.Call());
        Assert.NotNull(error.LuaTraceback);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void CollectFreesGarbage()
    {
        // The 100,000 small tables outweigh the rest of the state, so dropping them should bring
        // memory below half of the full figure.
        _lua.DoString("junk = {} for i = 1, 100000 do junk[i] = { i } end");
        var full = _lua.MemoryInUse;
        _lua.DoString("junk = nil");
        _lua.Collect();

        Assert.True(_lua.MemoryInUse < full / 2, $"{_lua.MemoryInUse} of {full}");
    }

    [Fact]
    public void DisposedStateRejectsUse()
    {
        var lua = new LuaState(_log);
        lua.DoString("function f() end");
        var f = lua.GetFunction("f")!;
        lua.Dispose();
        // A second Dispose must do nothing and not throw.
        lua.Dispose();

        Assert.True(lua.IsDisposed);
        // Closing the state releases its function handles as well, so f throws
        // ObjectDisposedException instead of calling into a closed state.
        Assert.True(f.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void GetFieldErrorsFromMetamethodsBecomeExceptions()
    {
        _lua.DoString("guarded = setmetatable({}, { __index = function() error('no entry') end })");
        _lua.GetGlobal("guarded");

        // The __index function raises while host code reads a field, with no script call around
        // it, and the error must still surface as a LuaException.
        var error = Assert.Throws<LuaException>(() => _lua.GetField(-1, "x"));
        Assert.Contains("no entry", error.Message);
        // Only guarded is left: the failed GetField pushed neither a value nor the error.
        Assert.Equal(1, _lua.Top);
    }
}
