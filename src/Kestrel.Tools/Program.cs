using Kestrel.Tools.Bundling;

// One subcommand per tool; each parses its own arguments.
return args.Length == 0 ? Usage() : args[0] switch
{
    "bundle" => BundleCommand.Run(args[1..], Console.Out, Console.Error),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Kestrel.Tools <command> [arguments]");
    Console.Error.WriteLine("  " + BundleCommand.Usage);
    return 2;
}
