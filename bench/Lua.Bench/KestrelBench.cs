using Kestrel.Scripting;

namespace Lua.Bench;

/// <summary>The four operations through Kestrel's runtime and object bridge.</summary>
internal sealed class KestrelBench : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly LuaFunction _staticLoop;
    private readonly LuaFunction _instanceLoop;
    private readonly LuaFunction _propertyLoop;
    private readonly LuaFunction _identity;
    private readonly LuaFunction _intLoop;
    private readonly LuaFunction _overloadLoop;
    private readonly LuaFunction _directLoop;

    public KestrelBench()
    {
        _lua.Bridge.Register<BenchHost>();
        var host = new BenchHost();
        _staticLoop = Loop(Scripts.StaticCall, "return Lua.Bench.BenchHost.Add");
        _instanceLoop = Loop(Scripts.InstanceCall, host);
        _propertyLoop = Loop(Scripts.PropertyGet, host);
        _identity = (LuaFunction)_lua.DoString(Scripts.Identity)[0]!;
        _intLoop = Loop(Scripts.StaticCall, "return Lua.Bench.BenchHost.AddInt");
        _overloadLoop = Loop(Scripts.StaticCall, "return Lua.Bench.BenchHost.Pick");
        _directLoop = Loop(Scripts.StaticCall, "return Lua.Bench.BenchHost.AddDirect");
        if (_lua.DoString("return type(Lua.Bench.BenchHost.AddDirect)")[0] as string != "function" || !_lua.Bridge.DirectCallsEnabled)
            throw new InvalidOperationException("the direct call of AddDirect is not an FFI call here (is the JIT off?)");
    }

    public void Dispose() => _lua.Dispose();

    public Action<int> StaticCall => n => _staticLoop.Call(n);

    public Action<int> CallLuaLoop => CallLua;

    public Action<int> InstanceCall => n => _instanceLoop.Call(n);

    public Action<int> PropertyGet => n => _propertyLoop.Call(n);

    /// <summary>The static call of a [DirectCall] function: a compiled FFI call of its unmanaged entry point.</summary>
    public Action<int> DirectCall => n => _directLoop.Call(n);

    /// <summary>A static call with integer parameters, which checks each number's range and fraction.</summary>
    public Action<int> IntCall => n => _intLoop.Call(n);

    /// <summary>A static call that picks between an int and a float overload of the same arity.</summary>
    public Action<int> OverloadCall => n => _overloadLoop.Call(n);

    /// <summary>Bytes allocated per crossing, over a million of each operation.</summary>
    public double AllocatedPerCall()
    {
        const int N = 1_000_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _staticLoop.Call(N);
        _instanceLoop.Call(N);
        _propertyLoop.Call(N);
        CallLua(N);
        _intLoop.Call(N);
        _overloadLoop.Call(N);
        _directLoop.Call(N);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (7.0 * N);
    }

    private void CallLua(int n)
    {
        for (var i = 0; i < n; i++)
            _identity.Call(1.0);
    }

    private LuaFunction Loop(string script, object argument)
    {
        var maker = (LuaFunction)_lua.DoString("return function(src, arg) return assert(loadstring(src))(arg) end")[0]!;
        return (LuaFunction)maker.Invoke(script, argument is string code ? _lua.DoString(code)[0] : argument)[0]!;
    }
}
