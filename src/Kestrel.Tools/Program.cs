using Kestrel.Tools.Bundling;
using Kestrel.Tools.CommandLine;
using Kestrel.Tools.DevServers;
using Kestrel.Tools.Gateway;
using Kestrel.Tools.Lua;

const string usage = """
    usage: Kestrel.Tools <command> [options]   (Kestrel.Tools <command> --help shows a command's options)
      bundle <content folder> <output folder>   build a content folder into packaged data
      devservers --update-folder DIR            run the information and update file servers on loopback
      gateway [--port N] [--bind ADDRESS]       run a development gateway
      lua FILE [ARGS]                           run a Lua file with the host published (also: kestrel-lua)
    """;

// Each command of the tool works as one game would: on one engine of its own.
var engine = new VellumEngine.EngineInstance();
engine.MakeCurrent();

return args.FirstOrDefault() switch
{
    "bundle" => BundleCommand.Run(args[1..], Console.Out, Console.Error),
    DevServersCommand.Name => await DevServersCommand.RunAsync(args[1..], Console.Out, Console.Error),
    "gateway" => await GatewayCommand.RunAsync(args[1..], Console.Out, Console.Error),
    LuaCommand.Name or "lua" => LuaCommand.Run(args[1..]),
    "--help" or "-h" or "help" => UsageReport.Help(Console.Out, usage),
    null => UsageReport.Fail(Console.Error, "Kestrel.Tools", "no command given", usage),
    var other => UsageReport.Fail(Console.Error, "Kestrel.Tools", $"unknown command \"{other}\"", usage),
};
