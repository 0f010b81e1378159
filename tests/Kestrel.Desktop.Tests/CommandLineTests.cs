/*
 * Runs the whole program once per row of a table and checks its exit code and a fragment of what
 * it prints. The rows reach the test method through MemberData, and the method starts the program
 * through ProgramRun. A row's third value picks the stream that is searched. In the rows, 0 goes
 * with help on standard output, 2 with arguments that are refused, and 1 with a file that cannot
 * be opened or written.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>The program's commands besides the game run, as a developer's shell runs them: exit code and what they say where.</summary>
public sealed class CommandLineTests
{
    public enum Stream
    {
        Out,
        Error,
    }

    /// <summary>
    /// After "--" an option is taken as a file name, so "--run-lua -- --help" ends with 1 for a
    /// file that cannot be opened, not with 0 and the usage text.
    /// </summary>
    public static TheoryData<string[], int, Stream, string> CommandLines() => new()
    {
        { ["--help"], 0, Stream.Out, "Kestrel.Desktop --run-lua FILE [ARGS]" },

        { ["--run-lua", "--help"], 0, Stream.Out, "usage: kestrel-lua [--] FILE [ARGS]" },
        { ["--run-lua", "-h"], 0, Stream.Out, "as ... and in the table arg" },
        { ["--run-lua"], 2, Stream.Error, "needs a Lua FILE to run" },
        { ["--run-lua", "--trace", "main.lua"], 2, Stream.Error, "unknown option --trace" },
        { ["--run-lua", "--", "--help"], 1, Stream.Error, "cannot open --help" },
        { ["--run-lua", "/no/such/file.lua"], 1, Stream.Error, "cannot open /no/such/file.lua" },

        { ["--help"], 0, Stream.Out, "Kestrel.Desktop --lua-api FILE" },
        { ["--lua-api", "--help"], 0, Stream.Out, "usage: Kestrel.Desktop --lua-api FILE" },
        { ["--lua-api"], 2, Stream.Error, "--lua-api: needs the FILE to write" },
        { ["--lua-api", "a.md", "b.md"], 2, Stream.Error, "--lua-api: takes one FILE" },
        { ["--lua-api", "/etc/hostname/lua-api.md"], 1, Stream.Error, "--lua-api: cannot write /etc/hostname/lua-api.md" },

        // The development servers alone, through the program.
        { ["devservers", "--help"], 0, Stream.Out, "usage: Kestrel.Desktop devservers --update-folder DIR" },
        { ["devservers", "--update-folder", "/no/such/folder"], 2, Stream.Error, "--update-folder: no folder" },
        { ["gateway", "--port"], 2, Stream.Error, "--port needs a value" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public async Task Command_line_gives_its_exit_code_and_says_why(string[] args, int exitCode, Stream stream, string fragment)
    {
        var (code, output, error) = await ProgramRun.RunProgramAsync(new Dictionary<string, string?>(), args);

        // Both streams go into the failure message, because the exit code alone would not tell why
        // the program ended so.
        Assert.True(exitCode == code, $"exit code {code}\nout: {output}\nerror: {error}");
        Assert.Contains(fragment, (stream == Stream.Out ? output : error).ReplaceLineEndings("\n"));
        // Refused arguments must leave standard output empty, so that a caller who pipes it gets
        // no stray text.
        if (exitCode == 2)
            Assert.Empty(output);
    }
}
