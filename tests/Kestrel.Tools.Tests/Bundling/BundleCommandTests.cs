using Kestrel.Scripting.Hosting;
using Kestrel.Tools.Bundling;

namespace Kestrel.Tools.Tests.Bundling;

[Collection("Bundles")]
public sealed class BundleCommandTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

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

        Assert.Equal(0, code);
        // The runtime's own script bundles come along with every build.
        Assert.Contains("[1/4] lua/lua.vellum3d", output);
        Assert.Contains("[3/4] ui/a.vellum3d", output);
        Assert.Contains("[4/4] pack", output);
        Assert.True(File.Exists(_content.Out("pack")));
        Assert.False(File.Exists(_content.Out("gamedata")));
    }

    [Fact]
    public void Large_inputs_show_how_far_reading_has_come()
    {
        for (var i = 0; i < BundleCommand.LargeInputFiles; i++)
            _content.Write($"data/t{i}.txt", "x");

        var (code, output, _) = Run(_content.Content, _content.Output);

        Assert.Equal(0, code);
        var steps = output.Split('\n').Where(l => l.StartsWith("reading content:")).ToList();
        var total = BundleCommand.LargeInputFiles + RuntimeScripts.All.Count;
        Assert.InRange(steps.Count, 10, 11);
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

        Assert.Equal(2, Run(_content.Content).Code);
        Assert.Equal(2, Run(_content.Content, _content.Output, "--fast").Code);
        Assert.Equal(1, Run(_content.Content, _content.Output, "--asset-dir", "../up").Code);
        Assert.Contains("does not exist", Run(_content.Content + "-none", _content.Output).Error);
    }
}
