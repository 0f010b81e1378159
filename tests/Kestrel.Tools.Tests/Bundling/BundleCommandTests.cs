/*
 * Tests the bundle command in-process: its exit codes, its progress lines and the form of its
 * error messages. Run passes the arguments to BundleCommand.Run with string writers in place of
 * the console, and the tests compare the returned code and texts. Content is written through the
 * fixture beforehand, and bundles are read back from its output folder where the stored bytes
 * matter.
 */
using Kestrel.Scripting.Hosting;
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Tools.Tests.Bundling;

public sealed class BundleCommandTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Uses new writers on each call, so a test can run the command several times and see only the
    /// latest output.
    /// </summary>
    private (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BundleCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void It_builds_with_progress_and_names_the_asset_folder()
    {
        _content.Write("ui/a/hello.txt", "hi");

        var (code, output, _) = Run(_content.Content, _content.Output, "--asset-dir", "pack");

        // Four steps: two script bundles from the runtime, ui/a, and the manifest bundle, which
        // takes the name given by --asset-dir instead of gamedata.
        Assert.Equal(0, code);
        // The runtime's own script bundles come along with every build.
        Assert.Contains("[1/4] lua/lua.vellum3d", output);
        Assert.Contains("[3/4] ui/a.vellum3d", output);
        Assert.Contains("[4/4] pack", output);
        Assert.True(File.Exists(_content.Out("pack")));
        Assert.False(File.Exists(_content.Out("gamedata")));
    }

    /// <summary>
    /// A compiled Lua chunk starts with the escape byte 0x1B, while the source starts with the r of
    /// "return 1", so the first byte tells the two forms apart.
    /// </summary>
    [Theory]
    [InlineData(new string[0], (byte)0x1B)]
    [InlineData(new[] { "--lua-source" }, (byte)'r')]
    public void Scripts_are_stored_as_bytecode_unless_the_command_asks_for_source(string[] options, byte first)
    {
        _content.Write("lua/Main.lua", "return 1");

        var (code, _, error) = Run([_content.Content, _content.Output, "--quiet", .. options]);

        // Passes the error text as the message, so a failed build shows its reason in the test
        // result.
        Assert.True(code == 0, error);
        var bundle = Bundle.OpenBytes(File.ReadAllBytes(_content.Out("lua/lua.vellum3d")), "lua/lua.vellum3d");
        try
        {
            Assert.Equal(first, bundle.Load<TextAsset>("Main.lua.bytes")!.Bytes[0]);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Large_inputs_show_how_far_reading_has_come()
    {
        // Reaches the threshold with content files alone; the runtime's scripts are read as well
        // and therefore count in the total below.
        for (var i = 0; i < BundleCommand.LargeInputFiles; i++)
            _content.Write($"data/t{i}.txt", "x");

        var (code, output, _) = Run(_content.Content, _content.Output);

        Assert.Equal(0, code);
        var steps = output.Split('\n').Where(l => l.StartsWith("reading content:")).ToList();
        var total = BundleCommand.LargeInputFiles + RuntimeScripts.All.Count;
        Assert.InRange(steps.Count, 10, 11);
        // The first report comes after 20 files, with the percentage cut to a whole number: a
        // total of 205 would give 2000 / 205, shown as 9%.
        Assert.Equal($"reading content: {20 * 100 / total}% (20/{total} files)", steps[0]);
        Assert.Equal($"reading content: 100% ({total}/{total} files)", steps[^1]);
    }

    [Fact]
    public void Errors_and_bad_arguments_give_distinct_exit_codes()
    {
        _content.Write("ui/a/clip.mp4", "x");
        var (code, _, error) = Run(_content.Content, _content.Output, "--quiet");
        Assert.Equal(1, code);
        Assert.Contains("ui/a/clip.mp4", error);

        // Code 2 stands for a command line that cannot be used, here a missing folder or an
        // unknown option. The name ../up is well formed as an argument and is refused later, by
        // the build, hence code 1.
        Assert.Equal(2, Run(_content.Content).Code);
        Assert.Equal(2, Run(_content.Content, _content.Output, "--fast").Code);
        Assert.Equal(1, Run(_content.Content, _content.Output, "--asset-dir", "../up").Code);
        // No content file is to blame here, so the message starts with the tool's name where a
        // path would otherwise stand.
        Assert.StartsWith("kestrel-bundle: error KB0001: ", Run(_content.Content + "-none", _content.Output).Error);
        Assert.Contains("does not exist", Run(_content.Content + "-none", _content.Output).Error);
    }

    /// <summary>
    /// The third value is what must follow the full path. Positions count from 1: in the
    /// localization row the stray quote is character 14 of its line, but would be byte 18, as the
    /// two Chinese characters before it take three bytes each.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { "lua/Logic/Game.lua", "local t = {}\n\nt.x = = 1\nreturn t", "(3): error KB0001: syntax error: unexpected symbol near '='" },
        // Columns count characters, not the reader's UTF-8 bytes.
        { "localization/zh-Hans.json", "{\n  \"ok\": \"确定\" \"no\": \"取消\"\n}", "(2,14): error KB0001: not valid JSON: '\"' is invalid after a value" },
        { "ui/a/p.template.json", "{\n\n  \"name\": }", "(3,11): error KB0001: not valid JSON: '}' is an invalid start of a value." },
        { "ui/a/logo.png.sprite.json", "{\"border\":\n  [1, 2,]}", "(2,9): error KB0001: sprite settings are not valid JSON: " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_as_a_build_error_at_its_line(string file, string text, string expected)
    {
        // The sprite settings row needs the picture it belongs to; for the other rows this is just
        // a valid neighbour.
        _content.Write("ui/a/logo.png", ContentFixture.Png(4, 4));
        var path = _content.Write(file, text);

        var (code, _, error) = Run(_content.Content, _content.Output, "--quiet");

        Assert.Equal(1, code);
        Assert.StartsWith(path + expected, error);
        // System.Text.Json adds its own LineNumber text to its messages, which would repeat the
        // position in another form.
        Assert.DoesNotContain("LineNumber", error);
    }

    [Fact]
    public void A_linked_file_is_reported_at_its_original()
    {
        // The program's build links the update layer's files into one folder; the developer edits the originals.
        var original = Path.Combine(Directory.CreateTempSubdirectory("update-layer").FullName, "Main.lua");
        File.WriteAllText(original, "function Main()\n  return = 1\nend");
        Directory.CreateDirectory(Path.Combine(_content.Content, "lua"));
        File.CreateSymbolicLink(Path.Combine(_content.Content, "lua", "Main.lua"), original);

        var (code, _, error) = Run(_content.Content, _content.Output, "--quiet");

        Assert.Equal(1, code);
        Assert.StartsWith(original + "(2): error KB0001: syntax error:", error);
        Directory.Delete(Path.GetDirectoryName(original)!, recursive: true);
    }
}
