/*
 * Runs the program's Lua API command in two processes, one writing to a file and one printing for
 * "-", and compares both with the text generated in the test process. Content that varied between
 * processes, such as an order taken from string hashes, would break the equality.
 */
using Kestrel.Desktop.Lua;

namespace Kestrel.Desktop.Tests.Lua;

public sealed class LuaApiCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-lua-api-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Lua_api_command_writes_the_same_reference_in_every_process()
    {
        // The docs folder does not exist yet, so the command has to create it.
        var file = Path.Combine(_folder, "docs", "lua-api.md");
        var none = new Dictionary<string, string?>();

        var written = await ProgramRun.RunProgramAsync(none, LuaApiCommand.Option, file);
        var printed = await ProgramRun.RunProgramAsync(none, LuaApiCommand.Option, "-");

        Assert.True(written.ExitCode == 0, written.Error);
        Assert.Contains($"wrote {file}", written.Output);
        Assert.Equal(0, printed.ExitCode);
        var reference = LuaApiDocument.Generate();
        Assert.Equal(reference, await File.ReadAllTextAsync(file));
        Assert.Equal(reference, printed.Output);
    }
}
