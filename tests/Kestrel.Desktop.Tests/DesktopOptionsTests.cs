/*
 * Checks how command line arguments become a DesktopOptions, and how ApplyTo lays those over the
 * deployment settings. The tests parse argument lists in memory and start no program. They cover
 * accepted values, refusals whose message must name the problem, overrides of the default
 * settings, and the options that switch development mode on.
 */
namespace Kestrel.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var options = DesktopOptions.Parse([
            "--data", "/tmp/d", "--headless", "--frames", "90", "--exit-after-start", "--info-url", "https://info.example/info/",
            "--expect-start", "--accept-agreement", "--fps", "0",
        ]);

        Assert.Equal("/tmp/d", options.DataPath);
        Assert.True(options.Headless);
        Assert.Equal(90, options.Frames);
        Assert.True(options.ExitAfterStart);
        Assert.Equal("https://info.example/info/", options.InfoUrl);
        // No argument above names this option, so another one must imply it; the override test
        // finds the servers off with just --data and --info-url given.
        Assert.True(options.NoDevServers);
        Assert.True(options.ExpectStart);
        Assert.True(options.AcceptAgreement);
        // Zero is a valid frame rate, unlike --frames 0, and must pass through ApplyTo as a given
        // value, not as an absent one.
        Assert.Equal(0, options.FrameRate);
        Assert.Equal(0, options.ApplyTo(DeploymentSettings.Default).FrameRate);
    }

    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--frames", "0"], "positive" },
        { ["--frames", "many"], "positive" },
        { ["--data"], "--data needs a value" },
        { ["--screenshot", "/tmp/x.png", "--headless"], "needs the window" },
        { ["--info-url", "http://192.0.2.1/info/"], "HTTPS" },
        { ["--fast"], "unknown option \"--fast\"" },
        { ["--fps", "-1"], "--fps needs a number" },
        { ["--fps"], "--fps needs a value" },
        { ["--debug-port", "70000"], "--debug-port needs a port number" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsAreRefusedWithTheirName(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TheCommandLineOverridesTheSettings()
    {
        var settings = DesktopOptions.Parse(["--data", "/tmp/d", "--info-url", "http://127.0.0.1:9/info/"])
            .ApplyTo(DeploymentSettings.Default);

        Assert.Equal("/tmp/d", settings.DataPath);
        // One --info-url replaces both addresses, so the test and the online setting cannot point
        // to different servers.
        Assert.Equal("http://127.0.0.1:9/info/", settings.UrlTest);
        Assert.Equal("http://127.0.0.1:9/info/", settings.UrlOnline);
        Assert.False(settings.DevServers);
        // With no arguments the servers stay on, which shows that the arguments turned them off
        // above.
        Assert.True(DesktopOptions.Parse([]).ApplyTo(DeploymentSettings.Default).DevServers);
    }

    /// <summary>
    /// The row with port 0 shows that giving --debug-port counts, whatever its number.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--overlay" }, true)]
    [InlineData(new[] { "--debug-port", "0" }, true)]
    [InlineData(new[] { "--dev-content", "/tmp/c" }, true)]
    public void Development_mode_is_off_unless_an_option_turns_it_on(string[] args, bool on)
    {
        Assert.Equal(on, DesktopOptions.Parse(args).ApplyTo(DeploymentSettings.Default).DevMode);
    }
}
