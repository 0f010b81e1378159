using Kestrel.Tools.Diagnostics;
using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>The "bundle" command: <c>bundle &lt;content folder&gt; &lt;output folder&gt; [--asset-dir &lt;name&gt;] [--lua-source] [--quiet]</c>.</summary>
public static class BundleCommand
{
    /// <summary>From this many content files on, reading progress is shown.</summary>
    public const int LargeInputFiles = 200;

    /// <summary>The name errors are reported under when no content file is at fault.</summary>
    public const string ToolName = "kestrel-bundle";

    /// <summary>Usage text of the command.</summary>
    public const string Usage = """
        usage: Kestrel.Tools bundle <content folder> <output folder> [--asset-dir NAME] [--lua-source] [--quiet]
        Builds a content folder into packaged data: its bundles, the bundle manifest and files.txt.
          --asset-dir NAME   the packaged-data folder's name, also the manifest bundle's (default gamedata)
          --lua-source       store scripts as Lua source, for a host whose LuaByteMode is off (default: bytecode)
          --quiet            no progress lines
        Exit code 0 when built; 1 when something cannot be built, reported as "file(line,column): error KB0001: ...";
        2 for a bad command line.
        """;

    private static readonly string[] s_valueOptions = ["--asset-dir"];
    private static readonly string[] s_flags = ["--quiet", "--lua-source"];

    /// <summary>Runs the command; returns the process exit code (0 built, 1 build error, 2 bad arguments).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        CommandArguments parsed;
        try
        {
            parsed = CommandArguments.Parse(args, s_valueOptions, s_flags);
            if (!parsed.HelpRequested && parsed.Positional.Count != 2)
                throw new UsageException("needs a content folder and an output folder");
        }
        catch (UsageException e)
        {
            return UsageReport.Fail(error, ToolName, e.Message, Usage);
        }
        if (parsed.HelpRequested)
            return UsageReport.Help(output, Usage);

        var (content, target) = (parsed.Positional[0], parsed.Positional[1]);
        var quiet = parsed.Has("--quiet");
        var options = new BundleBuildOptions(content, target)
        {
            AssetDir = parsed.Get("--asset-dir", "gamedata"),
            LuaByteMode = !parsed.Has("--lua-source"),
            Progress = quiet ? null : p => output.WriteLine($"[{p.Done}/{p.Total}] {p.Bundle}{(p.Changed ? "" : " (unchanged)")}"),
            FileProgress = quiet ? null : (done, total) =>
            {
                // Small builds finish before a reader could follow the counts; large ones show them.
                if (total >= LargeInputFiles)
                    output.WriteLine($"reading content: {done * 100 / total}% ({done}/{total} files)");
            },
        };
        try
        {
            var result = BundleBuilder.Build(options);
            output.WriteLine($"{ToolName}: {result.Files.Count} files in {target}, {result.BundlesChanged} bundles written, " +
                $"{result.InputBytes / 1024.0:F1} KiB read in {result.Elapsed.TotalSeconds:F2} s");
            return 0;
        }
        catch (BundleBuildException e)
        {
            error.WriteLine(Describe(e, Path.GetFullPath(content)));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(BuildLogLine.Error(ToolName, null, e.Message));
            return 1;
        }
    }

    /// <summary>
    /// The error as a build log line at the file to open: the content file's full path (the original of a linked
    /// copy, as the program's build links the update layer's files) or, when no file is at fault, the tool.
    /// </summary>
    private static string Describe(BundleBuildException error, string contentFolder)
    {
        var path = Path.GetFullPath(error.File, contentFolder);
        if (!File.Exists(path))
            return BuildLogLine.Error(ToolName, null, error.Message);
        var original = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        return BuildLogLine.Error(original, error.Position, error.Reason);
    }
}
