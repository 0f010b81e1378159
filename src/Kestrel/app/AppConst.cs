using Kestrel.Scripting;

namespace Kestrel;

/// <summary>
/// Build constants and the game's settings. Settings belong to the current engine's game; they start from their
/// defaults with every engine and are written by the platform SDK's answers, the server version check and the
/// scripts; all on the main thread.
/// </summary>
public static class AppConst
{
    /// <summary>Published to scripts.</summary>
    public const bool DebugMode = false;
    /// <summary>Published to scripts.</summary>
    public const bool ExampleMode = false;
    /// <summary>Published to scripts.</summary>
    public const bool UpdateMode = false;
    /// <summary>Scripts in bundles are LuaJIT bytecode.</summary>
    public const bool LuaByteMode = true;
    /// <summary>Scripts are read from script bundles.</summary>
    public const bool LuaBundleMode = true;
    /// <summary>Published to scripts.</summary>
    public const bool ConfigNoBuild = false;
    /// <summary>Published to scripts.</summary>
    public const int TimerInterval = 1;
    /// <summary>The frame rate the game manager requests at start; -1 runs uncapped. A deployment setting (FrameRate).</summary>
    public static int GameFrameRate
    {
        get => Values.GameFrameRate;
        set => Values.GameFrameRate = value;
    }
    /// <summary>Lower-cased, the name of the writable data folder.</summary>
    public const string AppName = "Kestrel";
    /// <summary>Published to scripts.</summary>
    public const string LuaTempDir = "Lua/";
    /// <summary>Prefix of the sound manager's stored preference keys.</summary>
    public const string AppPrefix = "Kestrel_";
    /// <summary>File extension of resource bundles.</summary>
    public const string ExtName = ".vellum3d";
    /// <summary>The packaged data folder beside the program, and the name of the bundle manifest.</summary>
    public const string AssetDir = "gamedata";

    /// <summary>The test information server's base URL, a deployment setting; not for scripts.</summary>
    [NotPublished]
    public static string URL_TEST
    {
        get => Values.URL_TEST;
        private set => Values.URL_TEST = value;
    }

    /// <summary>The production information server's base URL.</summary>
    public static string URL_ONLINE
    {
        get => Values.URL_ONLINE;
        set => Values.URL_ONLINE = value;
    }
    /// <summary>Base URL of the update files, ending in "/".</summary>
    public static string UpdateUrl
    {
        get => Values.UpdateUrl;
        set => Values.UpdateUrl = value;
    }
    /// <summary>The page where players comment on the game.</summary>
    public static string CommentUrl
    {
        get => Values.CommentUrl;
        set => Values.CommentUrl = value;
    }
    /// <summary>The player's id.</summary>
    public static string UserId
    {
        get => Values.UserId;
        set => Values.UserId = value;
    }
    /// <summary>TCP port of the game gateway.</summary>
    public static int SocketPort
    {
        get => Values.SocketPort;
        set => Values.SocketPort = value;
    }
    /// <summary>Address of the game gateway.</summary>
    public static string SocketAddress
    {
        get => Values.SocketAddress;
        set => Values.SocketAddress = value;
    }
    /// <summary>Sent to the information server as "&amp;m=".</summary>
    public static string PlayMode
    {
        get => Values.PlayMode;
        set => Values.PlayMode = value;
    }
    /// <summary>Sent to the information server as "?d=".</summary>
    public static string Device
    {
        get => Values.Device;
        set => Values.Device = value;
    }
    /// <summary>The application version the platform SDK reports.</summary>
    public static string Version
    {
        get => Values.Version;
        set => Values.Version = value;
    }
    /// <summary>The build number the platform SDK reports, a decimal integer.</summary>
    public static string BuildVersion
    {
        get => Values.BuildVersion;
        set => Values.BuildVersion = value;
    }
    /// <summary>The resource version the information server announces, a decimal integer.</summary>
    public static string ResVersion
    {
        get => Values.ResVersion;
        set => Values.ResVersion = value;
    }
    /// <summary>Distribution channel name.</summary>
    public static string Channel
    {
        get => Values.Channel;
        set => Values.Channel = value;
    }
    /// <summary>Distribution channel number.</summary>
    public static int ChannelCode
    {
        get => Values.ChannelCode;
        set => Values.ChannelCode = value;
    }
    /// <summary>Selects the test information server until the SDK reports otherwise.</summary>
    public static bool IsDebugVersion
    {
        get => Values.IsDebugVersion;
        set => Values.IsDebugVersion = value;
    }
    /// <summary>Height of the screen notch.</summary>
    public static int NotchScreenHeight
    {
        get => Values.NotchScreenHeight;
        set => Values.NotchScreenHeight = value;
    }

    private static AppConstValues Values => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new AppConstValues());

    /// <summary>The information server for this build: the test one while <see cref="IsDebugVersion"/>. Scripts read <see cref="WebUrl"/>.</summary>
    [NotPublished]
    public static string URL => IsDebugVersion ? URL_TEST : URL_ONLINE;

    /// <summary>The base of the version check's request; the same as <see cref="URL"/>.</summary>
    public static string WebUrl => URL;

    /// <summary>The application's own data folder + "/Kestrel", without a trailing "/".</summary>
    public static string FrameworkRoot => Util.ApplicationDataFolder + "/Kestrel";

    /// <summary>Whether the program runs in development mode (the settings' "DevMode", or --dev).</summary>
    [NotPublished]
    public static bool DevMode
    {
        get => Values.DevMode;
        private set => Values.DevMode = value;
    }

    /// <summary>Takes the deployment settings: the server URLs, the default gateway and its bounds, the data folder, the download stall limit.</summary>
    [NotPublished]
    public static void Configure(DeploymentSettings settings)
    {
        settings.Validate(DeploymentSettings.FileName);
        GameFrameRate = settings.FrameRate == 0 ? -1 : settings.FrameRate;
        DevMode = settings.DevMode;
        URL_TEST = settings.UrlTest;
        URL_ONLINE = settings.UrlOnline;
        SocketAddress = settings.SocketAddress;
        SocketPort = settings.SocketPort;
        Util.DataPathOverride = settings.DataPath;
        ThreadManager.NoProgressTimeout = TimeSpan.FromSeconds(settings.DownloadNoProgressSeconds);
        GameManager.ManifestMaxLines = settings.UpdateManifestMaxLines;
        Util.StatePathOverride = settings.StatePath;
        Kestrel.Platform.PlatformSettings.Current = settings.Platform;
        NetworkManager.Limits = settings.Network;
    }
}
