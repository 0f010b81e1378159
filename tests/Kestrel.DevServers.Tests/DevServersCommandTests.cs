/*
 * Runs the dev servers command in-process with captured output, and checks how it finds, reads and
 * reports its announcement file. Each test writes its files under a temp root of its own, which
 * Dispose deletes. The running-server test waits for the start line, takes the address from it,
 * sends a request, and only then cancels the token that ends the command.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kestrel.DevServers.Tests;

public sealed class DevServersCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-devservers-cli-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public async Task It_announces_what_the_named_file_says_and_names_the_file_in_its_start_line()
    {
        // The text holds a comment and a trailing comma, both outside strict JSON, so the reader
        // has to accept both.
        var announcement = Write("game/devservers.json", """
            {
              // comments are allowed, as in the game's own file
              "ResVersion": "42",
              "Notice": { "title": "公告", "content": "欢迎" },
              "CommentUrl": "https://example.invalid/c",
            }
            """);
        Directory.CreateDirectory(Path.Combine(_root, "update"));
        var output = new LineWriter();
        using var stop = new CancellationTokenSource();

        // The task is not awaited here, because the command keeps serving until the token is
        // cancelled. Both ports are given as 0, so the real address is known only from the start
        // line.
        var run = DevServersCommand.RunAsync(
            ["--update-folder", Path.Combine(_root, "update"), "--announcement", announcement, "--info-port", "0", "--update-port", "0"],
            output, TextWriter.Null, stop.Token);
        var start = await output.NextAsync(run);
        using var client = new HttpClient();
        var url = Regex.Match(start, @"http://\S+/info/").Value;
        var answer = JsonNode.Parse(await client.GetStringAsync(url))!;
        // Cancelling comes after the request, since the servers must still be up to answer it.
        // Exit code 0 then shows that a cancelled run counts as success.
        await stop.CancelAsync();

        Assert.Equal(0, await run);
        Assert.Contains($"(resources 42), announcement from {announcement}", start);
        Assert.Equal("欢迎", (string)answer["notice"]!["content"]!);
        Assert.Equal("https://example.invalid/c", (string)answer["commentUrl"]!);
        Assert.Equal("42", (string)answer["data"]!["resVersion"]!);
    }

    [Fact]
    public async Task A_broken_announcement_fails_at_its_line_counted_from_one()
    {
        // The comma after "auto" is missing, so parsing fails at the quote that opens "Notice".
        // That is the third line, after two spaces, hence 3:3 when both are counted from one.
        var announcement = Write("devservers.json", "{\n  \"ResVersion\": \"auto\"\n  \"Notice\": {}\n}");
        var error = new StringWriter();

        var code = await DevServersCommand.RunAsync(["--update-folder", _root, "--announcement", announcement], TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains($"{announcement}:3:3: not valid JSON", error.ToString());
    }

    [Fact]
    public void Without_a_named_file_the_games_file_is_found_from_the_working_folder_or_the_tool()
    {
        var game = Write("checkout/game/devservers.json", "{}");
        var besideTool = Write("program/devservers.json", "{}");
        Directory.CreateDirectory(Path.Combine(_root, "checkout/src/deep"));
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));

        // The first folder is searched upwards: from checkout/src/deep the search climbs to
        // checkout and finds game/devservers.json. It wins although the second folder has a file
        // too.
        Assert.Equal(game, DevAnnouncement.Find(Path.Combine(_root, "checkout/src/deep"), Path.Combine(_root, "program")));
        Assert.Equal(besideTool, DevAnnouncement.Find(Path.Combine(_root, "elsewhere"), Path.Combine(_root, "program")));
        // The second folder is climbed in the same way when the first gives nothing; with no file
        // from either, the result is null.
        Assert.Equal(game, DevAnnouncement.Find(Path.Combine(_root, "elsewhere"), Path.Combine(_root, "checkout/src/deep")));
        Assert.Null(DevAnnouncement.Find(Path.Combine(_root, "elsewhere"), Path.Combine(_root, "elsewhere")));
    }

    /// <summary>Collects the lines a command writes from any thread, and hands them out as they come.</summary>
    private sealed class LineWriter : TextWriter
    {
        /// <summary>
        /// The channel is unbounded, so TryWrite succeeds without making the command wait for the
        /// test to read.
        /// </summary>
        private readonly System.Threading.Channels.Channel<string> _lines = System.Threading.Channels.Channel.CreateUnbounded<string>();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => _lines.Writer.TryWrite(value ?? "");

        /// <summary>The next line, or the command's failure when it ends first.</summary>
        public async Task<string> NextAsync(Task<int> command)
        {
            var next = _lines.Reader.ReadAsync().AsTask();
            // The read races the command's end and a 30 second limit, so a command that stops or
            // hangs without printing fails the test instead of blocking it.
            var first = await Task.WhenAny(next, command, Task.Delay(TimeSpan.FromSeconds(30)));
            return first == next ? await next : throw new InvalidOperationException($"no line from the command (ended: {command.IsCompleted})");
        }
    }
}
