/*
 * Checks where log entries end up: in captures, in the log file and on the console. Logged is used
 * as the capture for the running test, while the file and the console are set up by the tests
 * themselves. Log and Console are static, so anything redirected or opened is put back in a
 * finally block.
 */
namespace VellumEngine.Tests.Diagnostics;

[Collection(ProcessWideCollection.Name)]
public class LogTests : EngineTestBase
{
    [Fact]
    public void Entries_reach_captures_and_the_log_file_with_their_level()
    {
        var folder = Directory.CreateTempSubdirectory("vellum-log-");
        // The "logs" folder does not exist yet, so OpenFile has to create it.
        var path = Path.Combine(folder.FullName, "logs", "engine.log");
        try
        {
            Log.OpenFile(path);
            Log.Info("hello 你好");
            Log.Warning("careful");
            // The exception is never thrown and so has no stack trace, which keeps its text to one
            // line and the file to three.
            Log.Exception(new InvalidOperationException("broken"), "Loader");
            Log.CloseFile();
            Log.Info("after close");

            Assert.True(Logged.Contains(LogLevel.Info, "hello 你好"));
            Assert.True(Logged.Contains(LogLevel.Warning, "careful"));
            Assert.True(Logged.Contains(LogLevel.Error, "Loader: System.InvalidOperationException: broken"));

            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.Contains("[Info] hello 你好", lines[0]);
            Assert.Contains("[Warning] careful", lines[1]);
            Assert.Contains("[Error] Loader", lines[2]);
        }
        finally
        {
            // Closes the file when an assertion or call failed before the close above, so that an
            // open handle cannot block deleting the folder.
            Log.CloseFile();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Warnings_marked_as_routine_are_normal_lines_on_the_console_and_warnings_everywhere_else()
    {
        var (output, error) = (Console.Out, Console.Error);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Log.ConsoleEnabled = true;
            // Only a warning that begins with this text is shown as info on standard output. The
            // same text later in a warning, or at the start of an error, changes nothing.
            Log.ShowAsInfoOnConsole("Routine::>> ");
            Log.Warning("Routine::>> panel built");
            Log.Warning("careful: Routine::>> not at the start");
            Log.Error("Routine::>> an error stays an error");
        }
        finally
        {
            Log.ConsoleEnabled = false;
            Console.SetOut(output);
            Console.SetError(error);
        }

        Assert.Contains("[Info] Routine::>> panel built", stdout.ToString());
        Assert.DoesNotContain("panel built", stderr.ToString());
        Assert.Contains("[Warning] careful: Routine::>> not at the start", stderr.ToString());
        Assert.Contains("[Error] Routine::>> an error stays an error", stderr.ToString());
        // The change of level is for the console alone; captures still receive a warning.
        Assert.True(Logged.Contains(LogLevel.Warning, "Routine::>> panel built"));
    }

    [Fact]
    public void A_disposed_capture_stops_receiving()
    {
        var capture = Log.Capture();
        Log.Info("one");
        capture.Dispose();
        Log.Info("two");
        // Entries collected before disposal remain readable, and "two" is not among them.
        Assert.Single(capture.Entries);
    }
}
