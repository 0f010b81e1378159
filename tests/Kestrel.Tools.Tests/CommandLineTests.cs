namespace Kestrel.Tools.Tests;

/// <summary>The tools program's command lines, run as a developer runs them: exit code and what it says where.</summary>
public sealed class CommandLineTests
{
    public enum Stream
    {
        Out,
        Error,
    }

    public static TheoryData<string[], int, Stream, string> CommandLines() => new()
    {
        { [], 2, Stream.Error, "no command given" },
        { ["--help"], 0, Stream.Out, "bundle <content folder> <output folder>" },
        { ["-h"], 0, Stream.Out, "usage: Kestrel.Tools <command>" },
        { ["pack"], 2, Stream.Error, "unknown command \"pack\"" },
        // The development servers are the program's now.
        { ["gateway"], 2, Stream.Error, "unknown command \"gateway\"" },

        { ["bundle", "--help"], 0, Stream.Out, "usage: Kestrel.Tools bundle <content folder> <output folder>" },
        { ["bundle", "in", "out", "-h"], 0, Stream.Out, "--asset-dir NAME" },
        { ["bundle", "in"], 2, Stream.Error, "needs a content folder and an output folder" },
        { ["bundle", "in", "out", "--asset-dir"], 2, Stream.Error, "--asset-dir needs a value" },
        { ["bundle", "in", "out", "--asset-dir", "--quiet"], 2, Stream.Error, "--asset-dir needs a value" },
        { ["bundle", "in", "out", "--fast"], 2, Stream.Error, "unknown option --fast\nusage: Kestrel.Tools bundle" },
        { ["bundle", "in", "out", "--quiet=yes"], 2, Stream.Error, "--quiet takes no value" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Command_line_gives_its_exit_code_and_says_why(string[] args, int exitCode, Stream stream, string fragment)
    {
        var (code, output, error) = ToolProcess.Run(args);

        Assert.True(exitCode == code, $"exit code {code}\nout: {output}\nerror: {error}");
        Assert.Contains(fragment, (stream == Stream.Out ? output : error).ReplaceLineEndings("\n"));
        // Help goes where a pager or grep reads it; a refused command line leaves standard output alone.
        if (exitCode == 2)
            Assert.Empty(output);
    }
}
