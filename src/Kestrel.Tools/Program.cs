/*
 * Makes a new engine current, then dispatches on the first argument; the chosen handler's result
 * becomes the process exit code.
 */
using Kestrel.Tools.Bundling;
using VellumEngine;

const string Usage = """
    usage: Kestrel.Tools <command> [options]   (Kestrel.Tools <command> --help shows a command's options)
      bundle <content folder> <output folder>   build a content folder into packaged data
    The development servers, the gateway and kestrel-lua are the program's: Kestrel.Desktop --help.
    """;

// Each command of the tool works as one game would: on one engine of its own.
var engine = new VellumEngine.EngineInstance();
engine.MakeCurrent();

// With no arguments FirstOrDefault gives null, which has its own arm, so args[1..] is sliced only
// when "bundle" is present.
return args.FirstOrDefault() switch
{
    "bundle" => BundleCommand.Run(args[1..], Console.Out, Console.Error),
    "--help" or "-h" or "help" => UsageReport.Help(Console.Out, Usage),
    null => UsageReport.Fail(Console.Error, "Kestrel.Tools", "no command given", Usage),
    var other => UsageReport.Fail(Console.Error, "Kestrel.Tools", $"unknown command \"{other}\"", Usage),
};
