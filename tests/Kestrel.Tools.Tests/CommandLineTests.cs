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
        { ["--help"], 0, Stream.Out, "devservers --update-folder DIR" },
        { ["-h"], 0, Stream.Out, "usage: Kestrel.Tools <command>" },
        { ["pack"], 2, Stream.Error, "unknown command \"pack\"" },

        { ["bundle", "--help"], 0, Stream.Out, "usage: Kestrel.Tools bundle <content folder> <output folder>" },
        { ["bundle", "in", "out", "-h"], 0, Stream.Out, "--asset-dir NAME" },
        { ["bundle", "in"], 2, Stream.Error, "needs a content folder and an output folder" },
        { ["bundle", "in", "out", "--asset-dir"], 2, Stream.Error, "--asset-dir needs a value" },
        { ["bundle", "in", "out", "--asset-dir", "--quiet"], 2, Stream.Error, "--asset-dir needs a value" },
        { ["bundle", "in", "out", "--fast"], 2, Stream.Error, "unknown option --fast\nusage: Kestrel.Tools bundle" },
        { ["bundle", "in", "out", "--quiet=yes"], 2, Stream.Error, "--quiet takes no value" },

        { ["devservers", "--help"], 0, Stream.Out, "--announcement FILE" },
        { ["devservers"], 2, Stream.Error, "--update-folder DIR is required" },
        { ["devservers", "--update-folder"], 2, Stream.Error, "--update-folder needs a value" },
        { ["devservers", "--update-folder", ".", "--info-port", "--update-port", "0"], 2, Stream.Error, "--info-port needs a value" },
        { ["devservers", "--update-folder", ".", "--info-port", "http"], 2, Stream.Error, "--info-port needs a whole number from 0 to 65535, not \"http\"" },
        { ["devservers", "--update-folder", ".", "--res-version", "new"], 2, Stream.Error, "--res-version needs a decimal number" },
        { ["devservers", "--update-folder", ".", "--notice", "{oops"], 2, Stream.Error, "--notice needs JSON" },
        { ["devservers", "--update-folder", ".", "--announcement", "/no/such/devservers.json"], 2, Stream.Error, "--announcement: no file" },
        { ["devservers", "--update-folder", "/no/such/folder"], 2, Stream.Error, "--update-folder: no folder" },
        { ["devservers", "--update-folder", ".", "--verbose"], 2, Stream.Error, "unknown option --verbose" },

        { ["gateway", "--help"], 0, Stream.Out, "usage: Kestrel.Tools gateway [--port N] [--bind ADDRESS]" },
        { ["gateway", "--port"], 2, Stream.Error, "--port needs a value" },
        { ["gateway", "extra"], 2, Stream.Error, "unexpected argument \"extra\"" },

        { ["lua", "--help"], 0, Stream.Out, "usage: kestrel-lua [--] FILE [ARGS]" },
        { ["kestrel-lua", "-h"], 0, Stream.Out, "as ... and in the table arg" },
        { ["kestrel-lua"], 2, Stream.Error, "needs a Lua FILE to run" },
        { ["kestrel-lua", "--trace", "main.lua"], 2, Stream.Error, "unknown option --trace" },
        { ["kestrel-lua", "--", "--help"], 1, Stream.Error, "cannot open --help" },
        { ["kestrel-lua", "/no/such/file.lua"], 1, Stream.Error, "cannot open /no/such/file.lua" },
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
