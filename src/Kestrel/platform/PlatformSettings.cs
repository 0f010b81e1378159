using System.Text.RegularExpressions;

namespace Kestrel.Platform;

/// <summary>
/// The platform services' part of the deployment settings: the desktop channel, the activity's answers, the
/// analytics collector and the crash reporter. Empty addresses send nothing anywhere.
/// </summary>
public sealed record PlatformSettings
{
    /// <summary>The settings in force; set from the deployment settings at start.</summary>
    public static PlatformSettings Current
    {
        get => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new PlatformSettings());
        set => VellumEngine.EngineInstance.Current.Set(value);
    }

    /// <summary>The channel name the activity and the channel SDK report.</summary>
    public string ChannelName { get; set; } = "desktop";

    /// <summary>The channel's integer code.</summary>
    public int ChannelType { get; set; }

    /// <summary>The account that logs in without asking; null asks with the login dialog.</summary>
    public string? ChannelAccount { get; set; }

    /// <summary>Whether the channel shows its own exit dialog on the back key.</summary>
    public bool ChannelHasExitDialog { get; set; }

    /// <summary>The channel's configuration values by key; "channelName" defaults to <see cref="ChannelName"/>.</summary>
    public Dictionary<string, string> ChannelConfig { get; set; } = new();

    /// <summary>Pages the channel opens for its function codes ("101" forum, "102" user centre, "108" customer centre).</summary>
    public Dictionary<string, string> ChannelPages { get; set; } = new();

    /// <summary>The user agreement page; the agreement screen's link and the web view's title use it.</summary>
    public string UserAgreementUrl { get; set; } = "http://127.0.0.1:7080/pages/user-agreement.html";

    /// <summary>The privacy policy page; the agreement screen's link and the web view's title use it.</summary>
    public string PrivacyPolicyUrl { get; set; } = "http://127.0.0.1:7080/pages/privacy-policy.html";

    /// <summary>The user agreement page opened instead on channel 15.</summary>
    public string UserAgreementUrlAlternative { get; set; } = "http://127.0.0.1:7080/pages/user-agreement-15.html";

    /// <summary>The privacy policy page opened instead on channel 15.</summary>
    public string PrivacyPolicyUrlAlternative { get; set; } = "http://127.0.0.1:7080/pages/privacy-policy-15.html";

    /// <summary>The build number the activity reports; decides whether packaged data is extracted again.</summary>
    public int BuildNumber { get; set; } = 1;

    /// <summary>The debug flag the activity reports: true selects the test information server.</summary>
    public bool IsDebug { get; set; } = true;

    /// <summary>The screen-notch height the activity reports; a desktop window has none.</summary>
    public int NotchScreenHeight { get; set; }

    /// <summary>Folder whose newest picture the activity hands back for "TakePhoto"; null for none.</summary>
    public string? PhotoFolder { get; set; }

    /// <summary>The scene object that receives the picture of "TakePhoto" by its "message" method.</summary>
    public string PhotoReceiver { get; set; } = "ActivityNotice";

    /// <summary>Addresses beginning with this app scheme of the comments store are not opened.</summary>
    public string StoreAppScheme { get; set; } = "market://";

    /// <summary>The analytics application identifier, 32 lower-case hexadecimal characters, or empty.</summary>
    public string AnalyticsAppId { get; set; } = string.Empty;

    /// <summary>Where <c>Flush</c> sends analytics batches; empty keeps them on disk.</summary>
    public string AnalyticsServerUrl { get; set; } = string.Empty;

    /// <summary>Analytics batches kept on disk at most while the collector does not take them; the oldest are dropped.</summary>
    public int AnalyticsMaxStoredBatches { get; set; } = 200;

    /// <summary>The crash reporter's application identifier, 10 lower-case hexadecimal characters, or empty.</summary>
    public string CrashReporterAppId { get; set; } = string.Empty;

    /// <summary>Where crash reports are sent; empty sends nothing and keeps the report files.</summary>
    public string CrashReportUrl { get; set; } = string.Empty;

    /// <summary>Refuses malformed identifiers and collector URLs that would leave this machine unencrypted.</summary>
    public void Validate(string source)
    {
        CheckHex(source, nameof(AnalyticsAppId), AnalyticsAppId, 32);
        CheckHex(source, nameof(CrashReporterAppId), CrashReporterAppId, 10);
        CheckOptionalUrl(source, nameof(AnalyticsServerUrl), AnalyticsServerUrl);
        CheckOptionalUrl(source, nameof(CrashReportUrl), CrashReportUrl);
        CheckPageUrl(source, nameof(UserAgreementUrl), UserAgreementUrl);
        CheckPageUrl(source, nameof(PrivacyPolicyUrl), PrivacyPolicyUrl);
        CheckPageUrl(source, nameof(UserAgreementUrlAlternative), UserAgreementUrlAlternative);
        CheckPageUrl(source, nameof(PrivacyPolicyUrlAlternative), PrivacyPolicyUrlAlternative);
        foreach (var (code, url) in ChannelPages)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new InvalidDataException($"{source}: {nameof(ChannelPages)}[{code}] \"{url}\" is not a web address");
            }
        }
        if (string.IsNullOrWhiteSpace(ChannelName))
        {
            throw new InvalidDataException($"{source}: {nameof(ChannelName)} is empty");
        }
        if (AnalyticsMaxStoredBatches < 1)
        {
            throw new InvalidDataException($"{source}: {nameof(AnalyticsMaxStoredBatches)} must be at least 1");
        }
        if (BuildNumber < 0 || NotchScreenHeight < 0)
        {
            throw new InvalidDataException($"{source}: {nameof(BuildNumber)} and {nameof(NotchScreenHeight)} cannot be negative");
        }
    }

    private static void CheckHex(string source, string key, string value, int length)
    {
        if (value.Length > 0 && !Regex.IsMatch(value, $"^[0-9a-f]{{{length}}}$"))
        {
            throw new InvalidDataException($"{source}: {key} must be {length} lower-case hexadecimal characters");
        }
    }

    // The web view opens only these; an address with a space or ">" could not stand in a link of the agreement text.
    private static void CheckPageUrl(string source, string key, string url)
    {
        if (!DeploymentSettings.IsAllowedUrl(url) || url.Any(c => char.IsWhiteSpace(c) || c == '>'))
        {
            throw new InvalidDataException($"{source}: {key} \"{url}\" must be an HTTPS URL, or HTTP on loopback, without spaces");
        }
    }

    private static void CheckOptionalUrl(string source, string key, string url)
    {
        if (url.Length > 0 && !DeploymentSettings.IsAllowedUrl(url))
        {
            throw new InvalidDataException($"{source}: {key} \"{url}\" must be an HTTPS URL, or HTTP on loopback");
        }
    }
}
