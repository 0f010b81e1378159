namespace VellumEngine.Tests.Diagnostics;

public class LogTests : EngineTestBase
{
    [Fact]
    public void Entries_reach_captures_and_the_log_file_with_their_level()
    {
        var folder = Directory.CreateTempSubdirectory("vellum-log-");
        var path = Path.Combine(folder.FullName, "logs", "engine.log");
        try
        {
            Log.OpenFile(path);
            Log.Info("hello 你好");
            Log.Warning("careful");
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
            Log.CloseFile();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_disposed_capture_stops_receiving()
    {
        var capture = Log.Capture();
        Log.Info("one");
        capture.Dispose();
        Log.Info("two");
        Assert.Single(capture.Entries);
    }
}
