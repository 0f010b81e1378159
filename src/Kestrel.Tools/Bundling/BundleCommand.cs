namespace Kestrel.Tools.Bundling;

/// <summary>The "bundle" command: <c>bundle &lt;content folder&gt; &lt;output folder&gt; [--asset-dir &lt;name&gt;] [--quiet]</c>.</summary>
public static class BundleCommand
{
    /// <summary>From this many content files on, reading progress is shown.</summary>
    public const int LargeInputFiles = 200;

    /// <summary>Usage text of the command.</summary>
    public const string Usage = "usage: kestrel-bundle bundle <content folder> <output folder> [--asset-dir <name>] [--quiet]";

    /// <summary>Runs the command; returns the process exit code (0 built, 1 build error, 2 bad arguments).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var positional = new List<string>();
        var assetDir = "gamedata";
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--asset-dir" when i + 1 < args.Length:
                    assetDir = args[++i];
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    error.WriteLine($"kestrel-bundle: unknown option {option}");
                    error.WriteLine(Usage);
                    return 2;
                default:
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }
        var options = new BundleBuildOptions(positional[0], positional[1])
        {
            AssetDir = assetDir,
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
            output.WriteLine($"kestrel-bundle: {result.Files.Count} files in {positional[1]}, {result.BundlesChanged} bundles written, " +
                $"{result.InputBytes / 1024.0:F1} KiB read in {result.Elapsed.TotalSeconds:F2} s");
            return 0;
        }
        catch (BundleBuildException e)
        {
            error.WriteLine("kestrel-bundle: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            error.WriteLine("kestrel-bundle: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine("kestrel-bundle: " + e.Message);
            return 1;
        }
    }
}
