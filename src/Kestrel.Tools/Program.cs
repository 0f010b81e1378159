using Kestrel.Tools.Gateway;

return args.FirstOrDefault() switch
{
    "gateway" => await GatewayCommand.RunAsync(args[1..], Console.Out, Console.Error),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Kestrel.Tools <command> [options]\n  gateway [--port N] [--bind ADDRESS]   development gateway");
    return 2;
}
