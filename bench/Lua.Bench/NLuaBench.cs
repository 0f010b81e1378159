/*
 * Times the four operations through NLua and prints one figure for each. The constructor turns the
 * shared scripts into functions held by a single Lua state. Run then calls them with an iteration
 * count, and must come before Dispose closes that state.
 */
namespace Lua.Bench;

/// <summary>The four operations through NLua, the public C# Lua bridge users would otherwise pick.</summary>
internal sealed class NLuaBench : IDisposable
{
    private readonly NLua.Lua _lua = new();
    private readonly NLua.LuaFunction _staticLoop;
    private readonly NLua.LuaFunction _instanceLoop;
    private readonly NLua.LuaFunction _propertyLoop;
    private readonly NLua.LuaFunction _identity;

    public NLuaBench()
    {
        var host = new BenchHost();
        // GetMethod by name alone throws on an ambiguous match, so Add must keep a single
        // overload.
        _lua.RegisterFunction("bench_add", typeof(BenchHost).GetMethod(nameof(BenchHost.Add)));
        _staticLoop = Loop(Scripts.StaticCall, _lua["bench_add"]);
        _instanceLoop = Loop(Scripts.InstanceCall, host);
        _propertyLoop = Loop(Scripts.PropertyGet, host);
        _identity = (NLua.LuaFunction)_lua.DoString(Scripts.Identity)[0];
    }

    public void Dispose() => _lua.Dispose();

    public void Run()
    {
        const int N = Timing.Iterations / 20;
        Timing.Print("static_call", "nlua", Timing.Interleaved(N, i => _staticLoop.Call(i))[0]);
        Timing.Print("call_lua", "nlua", Timing.Interleaved(N, CallLua)[0]);
        Timing.Print("instance_call", "nlua", Timing.Interleaved(N, i => _instanceLoop.Call(i))[0]);
        Timing.Print("property_get", "nlua", Timing.Interleaved(N, i => _propertyLoop.Call(i))[0]);
    }

    /// <summary>
    /// Crosses into Lua once per pass, whereas the other operations hand the whole count to a Lua
    /// function in one call.
    /// </summary>
    private void CallLua(int n)
    {
        for (var i = 0; i < n; i++)
            _identity.Call(1.0);
    }

    private NLua.LuaFunction Loop(string script, object argument)
    {
        // Lua 5.4 has load, not loadstring.
        var source = script.Replace("loadstring", "load");
        // LoadString only compiles the script; calling the chunk with the argument returns the
        // loop function.
        var maker = _lua.LoadString(source, "bench");
        return (NLua.LuaFunction)maker.Call(argument)[0];
    }
}
