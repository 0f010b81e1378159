using System.Globalization;
using Kestrel;
using Kestrel.Platform;
using VellumEngine;

/// <summary>
/// The one component through which the host and the scripts reach the platform: the channel's account SDK, the
/// application's activity, the crash reporter and the analytics SDK. The scene setup places it on a scene object.
/// </summary>
public class SdkManager : Behaviour
{
    /// <summary>Automatic analytics events: application start, application end and first install.</summary>
    public const int AnalyticsAutoEvents = AnalyticsClient.AppStart | AnalyticsClient.AppEnd | AnalyticsClient.AppInstall;

    // The activity may answer before the start-up command has created the localisation manager.
    private string? _pendingLanguage;

    /// <summary>The adapter in use, chosen once at creation.</summary>
    public SdkBaseClass sdkClass = null!;

    /// <summary>Field separator of role texts.</summary>
    public string split = "$";

    /// <summary>The SDK manager.</summary>
    public static SdkManager? Instance => VellumEngine.EngineInstance.Current.TryGet<SdkManager>();

    /// <summary>Starts the crash reporter, the channel and the analytics SDK; called once the agreement is accepted.</summary>
    public void InitSdk()
    {
        var settings = PlatformSettings.Current;
        if (!Application.IsDevelopment)
        {
            CrashReporter.Configure(debug: false, channel: AppConst.Channel, version: PlatformActivity.ProgramVersion(), user: "10000", delaySeconds: 0);
            CrashReporter.Init(settings.CrashReporterAppId);
            CrashReporter.EnableUncaughtHandler();
        }
        sdkClass.Initialization();
        // A second InitSdk reuses the analytics object instead of starting a second one.
        if (SceneObject.Find(AnalyticsSdk.ObjectName) == null)
        {
            new SceneObject(AnalyticsSdk.ObjectName).AddComponent<AnalyticsSdk>();
        }
        if (!Application.IsDevelopment)
        {
            AnalyticsClient.Default.Start(settings.AnalyticsAppId, settings.AnalyticsServerUrl);
            AnalyticsClient.Default.EnableAutoTrack(AnalyticsAutoEvents);
        }
    }

    /// <summary>Logs in through the channel.</summary>
    public void Login() => sdkClass.Login();

    /// <summary>Logs out through the channel, and ends the analytics account whatever the channel does.</summary>
    public void Logout()
    {
        try
        {
            sdkClass.Logout();
        }
        finally
        {
            AnalyticsApiWrap.Logout();
        }
    }

    /// <summary>The back key's exit.</summary>
    public void Exit() => sdkClass.Exit();

    /// <summary>Shows the channel toolbar.</summary>
    public void ShowToolbar() => sdkClass.ShowToolbar();

    /// <summary>Hides the channel toolbar.</summary>
    public void HideToolbar() => sdkClass.HideToolbar();

    /// <summary>Reports a new role.</summary>
    public void CreateRole(string roleId, string roleName, string roleLv, string serverName, string vipLevel) =>
        sdkClass.CreateRole(RoleText(roleId, roleName, roleLv, serverName, vipLevel));

    /// <summary>Reports a role entering the game.</summary>
    public void EnterGame(string roleId, string roleName, string roleLv, string serverName, string vipLevel) =>
        sdkClass.EnterGame(RoleText(roleId, roleName, roleLv, serverName, vipLevel));

    /// <summary>Reports a role's new state.</summary>
    public void UpdateRole(string roleId, string roleName, string roleLv, string serverName, string vipLevel) =>
        sdkClass.UpdateRole(RoleText(roleId, roleName, roleLv, serverName, vipLevel));

    /// <summary>Passes the channel's start result on.</summary>
    public void InitResult(string result) => sdkClass.InitResult(result);

    /// <summary>Passes the login text on.</summary>
    public void LoginResult(string result) => sdkClass.LoginResult(result);

    /// <summary>Passes the logout result on.</summary>
    public void LogoutResult(string result) => sdkClass.LogoutResult(result);

    /// <summary>The channel's integer code.</summary>
    public int GetChannelType() => sdkClass.ChannelType();

    /// <summary>The channel's name from its configuration.</summary>
    public string GetChannelName() => sdkClass.GetConfigValue("channelName");

    /// <summary>
    /// Opens the comments page, except an address in the comments store's own app scheme. The address comes from
    /// the information server, so only web pages are opened: a file or other scheme is refused with a warning.
    /// </summary>
    public void OpenCommentURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var scheme = PlatformSettings.Current.StoreAppScheme;
        if (!string.IsNullOrEmpty(scheme) && url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Util.LogWarning($"SdkManager: comment page \"{url}\" is not a web address, not opened");
            return;
        }
        Application.OpenUrl(url);
    }

    /// <summary>The activity's answer: the application version.</summary>
    public void GetVersionResult(string ver) => AppConst.Version = ver;

    /// <summary>The activity's answer: the build number.</summary>
    public void GetBuildVersionResult(string ver) => AppConst.BuildVersion = ver;

    /// <summary>The activity's answer: the channel name; the channel code is taken from the adapter at once.</summary>
    public void GetChannelResult(string channel)
    {
        AppConst.Channel = channel;
        AppConst.ChannelCode = sdkClass.ChannelType();
    }

    /// <summary>The activity's answer: the debug flag, "true" or "false" in any letter case.</summary>
    public void GetIsDebugResult(string b)
    {
        Util.Log("SDK GetIsDebugResult 返回  " + b);
        AppConst.IsDebugVersion = bool.TryParse(b, out var value)
            ? value
            : throw new FormatException($"SdkManager: GetIsDebugResult needs \"true\" or \"false\", not \"{b}\"");
    }

    /// <summary>The activity's answer: the screen-notch height as a decimal integer.</summary>
    public void GetNotchScreenHeightResult(string height)
    {
        AppConst.NotchScreenHeight = int.TryParse(height, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"SdkManager: GetNotchScreenHeightResult needs a decimal integer, not \"{height}\"");
    }

    /// <summary>The activity's answer: the device language, for the localisation manager.</summary>
    public void GetLocalizationResult(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        _pendingLanguage = lang;
        HandOverLanguage();
    }

    /// <summary>No effect.</summary>
    public void StartStatsSdk()
    {
    }

    /// <summary>No effect.</summary>
    public void StopStatsSdk()
    {
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        VellumEngine.EngineInstance.Of(SceneObject).Set(this);
        SceneObject.AddComponent<EventHandle>();
        sdkClass = new ChannelSdkAdapter(this);
        sdkClass.AddListener(SceneObject.Name);
        sdkClass.GetVersion();
        sdkClass.GetBuildVersion();
        sdkClass.GetChannel();
        sdkClass.GetIsDebug();
        sdkClass.GetNotchScreenHeight();
        sdkClass.GetLocalization();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // A channel dialog that is open (or closed by this very press) takes the back key for itself.
        if (Input.GetKeyDown(KeyCode.Escape) && !ChannelDialog.HoldsKeys)
        {
            sdkClass.Exit();
        }
        if (_pendingLanguage != null)
        {
            HandOverLanguage();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (VellumEngine.EngineInstance.Of(SceneObject).TryGet<SdkManager>() == this)
        {
            VellumEngine.EngineInstance.Of(SceneObject).Set<SdkManager>(null);
        }
    }

    private void HandOverLanguage()
    {
        var localization = AppFacade.Instance.GetManager<LocalizationManager>(ManagerName.Localization);
        if (localization == null || !localization.IsActiveAndEnabled)
        {
            return;
        }
        var lang = _pendingLanguage!;
        _pendingLanguage = null;
        localization.SetLanguageString(lang);
    }

    private string RoleText(params string[] fields) => string.Join(split, fields);
}
