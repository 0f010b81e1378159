using Kestrel.Tools.Bundling;
using Kestrel.Tools.DevServers;
using Kestrel.Tools.Gateway;

return args.FirstOrDefault() switch
{
    "gateway" => await GatewayCommand.RunAsync(args[1..], Console.Out, Console.Error),
    Kestrel.Tools.Lua.LuaCommand.Name or "lua" => RunLua(args[1..]),
    "bundle" => BundleCommand.Run(args[1..], Console.Out, Console.Error),
    "devservers" => await DevServersCommand.RunAsync(args[1..], Console.Out, Console.Error),
    _ => Usage(),
};

// LuaJIT must be mapped before the runtime reserves its address ranges, or its JIT cannot place machine code.
static int RunLua(string[] args)
{
    Kestrel.Scripting.JitGuard.EnsurePreloaded();
    return Kestrel.Tools.Lua.LuaCommand.Run(args);
}

static int Usage()
{
    Console.Error.WriteLine("usage: Kestrel.Tools <command> [options]\n  gateway [--port N] [--bind ADDRESS]   development gateway");
    Console.Error.WriteLine("  lua FILE [ARGS]   run a Lua file with the host published (also: kestrel-lua)");
    Console.Error.WriteLine("  bundle <content folder> <output folder> [--asset-dir <name>] [--quiet]   build packaged data");
    return 2;
}
