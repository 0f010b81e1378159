/*
 * Runs the two server commands in-process with string writers in place of the console, and checks
 * the exit code, the message and the stream it went to. The CommandLines table feeds one theory,
 * which picks the command by the first argument. The rows end either in help with code 0 or in a
 * refusal with code 2.
 */
using Kestrel.DevServers.Gateway;

namespace Kestrel.DevServers.Tests;

/// <summary>The servers' command lines as the program hands them on: exit code and what they say where.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Stream
    {
        Out,
        Error,
    }

    /// <summary>
    /// Rows about other options pass "." as an existing update folder, so that the missing folder
    /// is not what gets reported. In the row with "--info-port" before "--update-port", the next
    /// option's name must not be swallowed as the value.
    /// </summary>
    public static TheoryData<string[], int, Stream, string> CommandLines() => new()
    {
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

        { ["gateway", "--help"], 0, Stream.Out, "usage: Kestrel.Desktop gateway [--port N] [--bind ADDRESS]" },
        { ["gateway", "--port"], 2, Stream.Error, "--port needs a value" },
        { ["gateway", "extra"], 2, Stream.Error, "unexpected argument \"extra\"" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public async Task Command_line_gives_its_exit_code_and_says_why(string[] args, int exitCode, Stream stream, string fragment)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        // The first argument only selects the command and is cut off before the call; a name other
        // than DevServersCommand.Name goes to the gateway.
        var code = args[0] == DevServersCommand.Name
            ? await DevServersCommand.RunAsync(args[1..], output, error)
            : await GatewayCommand.RunAsync(args[1..], output, error);

        Assert.True(exitCode == code, $"exit code {code}\nout: {output}\nerror: {error}");
        // Only a fragment has to match, with line endings made equal across platforms.
        Assert.Contains(fragment, (stream == Stream.Out ? output : error).ToString().ReplaceLineEndings("\n"));
        // Help goes where a pager or grep reads it; a refused command line leaves standard output alone.
        if (exitCode == 2)
            Assert.Empty(output.ToString());
    }
}
