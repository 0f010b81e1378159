using System.Diagnostics;
using Lua.Bench;

// NLua brings its own Lua 5.4, whose lua_* symbols would be interposed by the preloaded LuaJIT; it runs in a
// child process of this same run, without the preload.
if (args.Length > 0 && args[0] == "--nlua")
{
    using var nlua = new NLuaBench();
    nlua.Run();
    return 0;
}

Kestrel.Scripting.JitGuard.EnsurePreloaded();
using (var kestrel = new KestrelBench())
using (var raw = new RawBench())
{
    var operations = new (string Name, Action<int> Kestrel, Action<int> Raw)[]
    {
        ("static_call", kestrel.StaticCall, raw.StaticCall),
        ("call_lua", kestrel.CallLuaLoop, raw.CallLuaLoop),
        ("instance_call", kestrel.InstanceCall, raw.InstanceCall),
        ("property_get", kestrel.PropertyGet, raw.PropertyGet),
    };
    foreach (var (name, ours, limit) in operations)
    {
        // The static call also runs as a direct call (an FFI call of the unmanaged entry point), in the same rounds.
        var figures = name == "static_call"
            ? Timing.InterleavedRounds(Timing.Iterations, ours, limit, kestrel.DirectCall)
            : Timing.InterleavedRounds(Timing.Iterations, ours, limit);
        Timing.Print(name, "kestrel", figures[0]);
        Timing.Print(name, "raw", figures[1]);
        if (figures.Length > 2)
            Timing.Print(name, "ffi", figures[2]);
    }
    foreach (var (name, ours) in new (string, Action<int>)[] { ("int_call", kestrel.IntCall), ("overload_call", kestrel.OverloadCall) })
        Timing.Print(name, "kestrel", Timing.InterleavedRounds(Timing.Iterations, ours)[0]);
    Console.WriteLine($"bench: lua.alloc_per_call.kestrel = {kestrel.AllocatedPerCall():F3} B");
}
Console.Out.Flush();

var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
foreach (var arg in Environment.GetCommandLineArgs().Take(1).Where(a => a.EndsWith(".dll", StringComparison.Ordinal)))
    start.ArgumentList.Add(arg);
start.ArgumentList.Add("--nlua");
start.Environment.Remove("LD_PRELOAD");
using var child = Process.Start(start)!;
child.WaitForExit();
return child.ExitCode;
