using Kestrel.Tools.Bundling;
using Kestrel.Tools.DevServers;
using Kestrel.Tools.Gateway;

return args.FirstOrDefault() switch
{
    "gateway" => await GatewayCommand.RunAsync(args[1..], Console.Out, Console.Error),
    "bundle" => BundleCommand.Run(args[1..], Console.Out, Console.Error),
    "devservers" => await DevServersCommand.RunAsync(args[1..], Console.Out, Console.Error),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Kestrel.Tools <command> [options]\n  gateway [--port N] [--bind ADDRESS]   development gateway");
    Console.Error.WriteLine("  bundle <content folder> <output folder> [--asset-dir <name>] [--quiet]   build packaged data");
    return 2;
}
