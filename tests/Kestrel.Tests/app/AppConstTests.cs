/*
 * Checks the application constants and the deployment settings behind them: which URL is active,
 * which URLs are allowed, the default endpoints and how a settings file is loaded. The base class
 * gives each test its own engine, and the settings changed here belong to it. Load either returns
 * settings or throws InvalidDataException with the file and key, and a missing file counts as no
 * settings.
 */
namespace Kestrel.Tests.App;

public sealed class AppConstTests : HostTest
{

    [Fact]
    public void Url_follows_debug_flag_and_the_latest_online_url()
    {
        AppConst.IsDebugVersion = true;
        Assert.Equal(AppConst.URL_TEST, AppConst.URL);
        Assert.Equal(AppConst.URL_TEST, AppConst.WebUrl);

        // Set after URL was first read, so a value cached by the first read would fail the checks
        // below.
        AppConst.URL_ONLINE = "https://example.test/info/";
        AppConst.IsDebugVersion = false;
        Assert.Equal("https://example.test/info/", AppConst.URL);
        Assert.Equal("https://example.test/info/", AppConst.WebUrl);
    }

    [Fact]
    public void FrameworkRoot_has_no_trailing_slash()
    {
        Assert.EndsWith("/Kestrel", AppConst.FrameworkRoot);
    }

    [Fact]
    public void Defaults_point_at_loopback()
    {
        var defaults = DeploymentSettings.Default;
        Assert.True(new Uri(defaults.UrlTest).IsLoopback);
        Assert.True(new Uri(defaults.UrlOnline).IsLoopback);
        Assert.Equal("127.0.0.1", defaults.SocketAddress);
        Assert.Equal(7000, defaults.SocketPort);
    }

    [Theory]
    [InlineData("https://info.example.test/info/", true)]
    [InlineData("http://127.0.0.1:7080/info/", true)]
    [InlineData("http://localhost:7080/info/", true)]
    [InlineData("http://info.example.test/info/", false)]
    [InlineData("ftp://127.0.0.1/info/", false)]
    [InlineData("not a url", false)]
    public void Settings_urls_must_be_https_unless_loopback(string url, bool allowed)
    {
        // The scheme and host are judged together: plain http passes only for loopback hosts, ftp
        // fails even there, and text that is not a URL gives false and no exception.
        Assert.Equal(allowed, DeploymentSettings.IsAllowedUrl(url));
    }

    [Theory]
    [InlineData("""{ "UrlTest": "http://10.0.0.1/info/" }""", "UrlTest")]
    [InlineData("""{ "UrlOnline": "https://a.example.test/other/" }""", "/info/")]
    [InlineData("""{ "SocketPort": 70000 }""", "SocketPort")]
    [InlineData("""{ "Network": { "MaxQueuedFrames": 0 } }""", "Network bounds")]
    [InlineData("""{ "Network": { "MaxWriteBytesInFlight": 1000 } }""", "MaxWriteBytesInFlight")]
    [InlineData("""{ "Platform": { "AnalyticsMaxStoredBatches": 0 } }""", "AnalyticsMaxStoredBatches")]
    [InlineData("""{ "Unknown": 1 }""", "Unknown")]
    [InlineData("""{ "UrlTest": """, "JSON")]
    public void Settings_file_with_a_bad_value_names_the_file_and_the_key(string json, string expected)
    {
        // The random name keeps cases from sharing a file, and the finally block removes it even
        // when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json");
        File.WriteAllText(path, json);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path));
            // The path is needed in the message as well as the key, so that a user can tell which
            // file to correct. The cases cover unknown keys, values out of range, such as port
            // 70000 above 65535, and JSON that ends too early.
            Assert.Contains(path, error.Message);
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Settings_file_missing_gives_defaults()
    {
        // Assert.Same demands the shared default instance itself, not an equal copy.
        Assert.Same(DeploymentSettings.Default, DeploymentSettings.Load("/nonexistent/kestrel.settings.json"));
    }
}
