/*
 * Checks which deployment settings files DeploymentSettings.Load accepts. The shipped file must
 * load, each bad platform value must be refused with its key in the message, and loopback http and
 * https addresses must pass. The tests that need their own JSON write it to one temp file per test
 * instance.
 */
using Kestrel.Platform;

namespace Kestrel.Tests.Platform;

public sealed class PlatformSettingsTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "kestrel-settings-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does nothing when the file is absent, as after the test of the shipped file,
    /// which never writes one.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void The_shipped_settings_file_loads_with_its_platform_block()
    {
        // From the usual bin/configuration/framework output folder, three steps up reach the test
        // project and two more the repository root. Another output layout breaks this path.
        var shipped = Path.Combine(AppContext.BaseDirectory, "../../../../../src/Kestrel.Desktop", DeploymentSettings.FileName);
        var settings = DeploymentSettings.Load(Path.GetFullPath(shipped));

        Assert.Equal("desktop", settings.Platform.ChannelName);
        Assert.Equal(string.Empty, settings.Platform.AnalyticsServerUrl);
    }

    [Theory]
    [InlineData("""{ "Platform": { "AnalyticsServerUrl": "http://collector.example/c" } }""", "AnalyticsServerUrl")]
    [InlineData("""{ "Platform": { "CrashReportUrl": "ftp://127.0.0.1/c" } }""", "CrashReportUrl")]
    [InlineData("""{ "Platform": { "AnalyticsAppId": "ABCDEF0123456789ABCDEF0123456789" } }""", "AnalyticsAppId")]
    [InlineData("""{ "Platform": { "CrashReporterAppId": "0123" } }""", "CrashReporterAppId")]
    [InlineData("""{ "Platform": { "ChannelPages": { "101": "javascript:alert(1)" } } }""", "ChannelPages")]
    [InlineData("""{ "Platform": { "Token": "x" } }""", "Token")]
    [InlineData("""{ "Platform": { "UserAgreementUrl": "http://pages.example/agreement.html" } }""", "UserAgreementUrl")]
    [InlineData("""{ "Platform": { "PrivacyPolicyUrlAlternative": "https://pages.example/a b.html" } }""", "PrivacyPolicyUrlAlternative")]
    public void Bad_platform_settings_are_refused_with_their_name(string json, string key)
    {
        File.WriteAllText(_file, json);
        var error = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(_file));
        // The key in the message is what lets someone find the wrong entry in the file.
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void Loopback_http_and_https_collectors_are_accepted()
    {
        File.WriteAllText(_file, """
            { "Platform": { "AnalyticsServerUrl": "http://127.0.0.1:9000/c", "CrashReportUrl": "https://crash.example/r",
                            "AnalyticsAppId": "0123456789abcdef0123456789abcdef", "CrashReporterAppId": "0123456789" } }
            """);
        var settings = DeploymentSettings.Load(_file);
        Assert.Equal("https://crash.example/r", settings.Platform.CrashReportUrl);
    }
}
