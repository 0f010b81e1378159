/*
 * Checks that registering a class leaves its call paths pending, and that a path compiles either
 * on its first call from a script or ahead of time when the pending batch is run.
 * TakePendingCompilation().Count is the measure: taking a batch without running it leaves its
 * paths pending, so successive counts can be compared.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

/// <summary>Binding a class builds its tables at once and compiles each call path when scripts first use it.</summary>
public sealed class LazyBindingTests : IDisposable
{
    private readonly LuaState _lua = new(new RecordingLog());

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code, "@test.lua");

    [Fact]
    public void A_function_first_called_late_compiles_then_and_gives_the_same_results_and_errors_after()
    {
        // Paths may already be pending before the registration, so the test compares with this
        // count and not with zero.
        var before = _lua.Bridge.TakePendingCompilation().Count;
        _lua.Bridge.Register<LateCalled>();
        var bound = _lua.Bridge.TakePendingCompilation().Count;
        Assert.True(bound > before, "binding compiled the class's paths up front");
        Assert.Equal([3.0], Run("return Kestrel.Scripting.Tests.Fixtures.LateCalled.Add(1, 2)"));
        // Calling Add compiled that one path and left the others waiting, so the count falls by
        // exactly one.
        Assert.Equal(bound - 1, _lua.Bridge.TakePendingCompilation().Count);

        // The first pass uses New, Scale, Join, Times and Fail for the first time and the later
        // two find them compiled; results and error text must not differ between passes. With
        // Scale set to 5, Times(2) gives 10.
        for (var call = 0; call < 3; call++)
        {
            Assert.Equal([3.0, "a7", 10.0], Run("local o = Kestrel.Scripting.Tests.Fixtures.LateCalled.New() o.Scale = 5 return Kestrel.Scripting.Tests.Fixtures.LateCalled.Add(1, 2), Kestrel.Scripting.Tests.Fixtures.LateCalled.Join('a', 7), o:Times(2)"));
            var error = Assert.Throws<LuaException>(() => Run("Kestrel.Scripting.Tests.Fixtures.LateCalled.Fail(4)"));
            Assert.StartsWith("test.lua:1: System.InvalidOperationException: late failure 4", error.Message);
        }
    }

    [Fact]
    public void Pairs_over_a_class_table_sees_every_function_before_any_was_called()
    {
        _lua.Bridge.Register<LateBound>();

        // pairs promises no order, so the names are sorted before they are joined. It reads the
        // table's own entries, so functions that only appeared on first lookup would be missing
        // from the list.
        var names = Run("""
            local names = {}
            for k, v in pairs(Kestrel.Scripting.Tests.Fixtures.LateBound) do names[#names + 1] = k .. ':' .. type(v) end
            table.sort(names)
            local o = Kestrel.Scripting.Tests.Fixtures.LateBound.New()
            return table.concat(names, ' '), type(o.Times), o.Scale
            """);

        Assert.Equal(["Add:function Fail:function Join:function New:function", "function", 2.0], names);
    }

    [Fact]
    public async Task Pending_paths_compile_on_another_thread_and_calls_then_find_them_ready()
    {
        _lua.Bridge.Register<LateBound>();
        var pending = _lua.Bridge.TakePendingCompilation();

        var failures = await Task.Run(pending.Run);

        Assert.Empty(failures);
        // Running the batch leaves nothing pending, so the Add call below has nothing left to
        // compile.
        Assert.Equal(0, _lua.Bridge.TakePendingCompilation().Count);
        Assert.Equal([5.0], Run("return Kestrel.Scripting.Tests.Fixtures.LateBound.Add(2, 3)"));
    }
}
