/*
 * Checks that log files are rotated both when a run opens the log and when the file outgrows its
 * cap, with older content moving to ".1", ".2" and so on. Both tests write through the static Log
 * into a temporary folder, close the file before reading it, and delete the folder at the end.
 */
namespace VellumEngine.Tests.Diagnostics;

[Collection(ProcessWideCollection.Name)]
public class LogRotationTests : EngineTestBase
{
    [Fact]
    public void Each_run_starts_a_new_log_and_keeps_the_last_few_runs()
    {
        var folder = Directory.CreateTempSubdirectory("vellum-rotate-");
        var path = Path.Combine(folder.FullName, "kestrel.log");
        try
        {
            for (var run = 1; run <= 5; run++)
            {
                Log.OpenRotatingFile(path, maxBytes: 0, keep: 3);
                Log.Info("run " + run);
                Log.CloseFile();
            }

            Assert.Contains("run 5", File.ReadAllText(path));
            Assert.Contains("run 4", File.ReadAllText(path + ".1"));
            // After five runs with keep 3, the path holds run 5 and ".1" to ".3" hold runs 4 to 2;
            // run 1 has been dropped.
            Assert.Contains("run 2", File.ReadAllText(path + ".3"));
            Assert.False(File.Exists(path + ".4"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_log_past_its_cap_moves_aside_and_the_newest_lines_stay()
    {
        var folder = Directory.CreateTempSubdirectory("vellum-rotate-");
        var path = Path.Combine(folder.FullName, "kestrel.log");
        try
        {
            Log.OpenRotatingFile(path, maxBytes: 4096, keep: 2);
            // At least 46 characters a line gives over 46,000 bytes, far more than three files of
            // 4096 can hold, so old lines must be discarded.
            for (var i = 0; i < 1000; i++)
            {
                Log.Info("line " + i + new string('x', 40));
            }
            Log.CloseFile();

            var files = new[] { path, path + ".1", path + ".2" };
            // The 200 bytes of slack allow for a line that carries a file just past its cap.
            Assert.All(files, f => Assert.True(new FileInfo(f).Length < 4096 + 200, f));
            Assert.Contains("line 999", File.ReadAllText(path));
            Assert.False(File.Exists(path + ".3"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
