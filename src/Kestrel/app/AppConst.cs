using Kestrel.Scripting;

namespace Kestrel;

/// <summary>
/// Build constants and the process-wide settings. Settings start from their defaults at every start and are
/// written by the platform SDK's answers, the server version check and the scripts; all on the main thread.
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
    public static int GameFrameRate = 60;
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
    public static string URL_TEST { get; private set; } = DeploymentSettings.Default.UrlTest;

    /// <summary>The production information server's base URL.</summary>
    public static string URL_ONLINE = DeploymentSettings.Default.UrlOnline;
    /// <summary>Base URL of the update files, ending in "/".</summary>
    public static string UpdateUrl = string.Empty;
    /// <summary>The page where players comment on the game.</summary>
    public static string CommentUrl = string.Empty;
    /// <summary>The player's id.</summary>
    public static string UserId = string.Empty;
    /// <summary>TCP port of the game gateway.</summary>
    public static int SocketPort = DeploymentSettings.Default.SocketPort;
    /// <summary>Address of the game gateway.</summary>
    public static string SocketAddress = DeploymentSettings.Default.SocketAddress;
    /// <summary>Sent to the information server as "&amp;m=".</summary>
    public static string PlayMode = "normal";
    /// <summary>Sent to the information server as "?d=".</summary>
    public static string Device = "android";
    /// <summary>The application version the platform SDK reports.</summary>
    public static string Version = "0.0.1";
    /// <summary>The build number the platform SDK reports, a decimal integer.</summary>
    public static string BuildVersion = "0";
    /// <summary>The resource version the information server announces, a decimal integer.</summary>
    public static string ResVersion = "0";
    /// <summary>Distribution channel name.</summary>
    public static string Channel = string.Empty;
    /// <summary>Distribution channel number.</summary>
    public static int ChannelCode;
    /// <summary>Selects the test information server until the SDK reports otherwise.</summary>
    public static bool IsDebugVersion = true;
    /// <summary>Height of the screen notch.</summary>
    public static int NotchScreenHeight;

    /// <summary>The information server for this build: the test one while <see cref="IsDebugVersion"/>. Scripts read <see cref="WebUrl"/>.</summary>
    [NotPublished]
    public static string URL => IsDebugVersion ? URL_TEST : URL_ONLINE;

    /// <summary>The base of the version check's request; the same as <see cref="URL"/>.</summary>
    public static string WebUrl => URL;

    /// <summary>The application's own data folder + "/Kestrel", without a trailing "/".</summary>
    public static string FrameworkRoot => Util.ApplicationDataFolder + "/Kestrel";

    /// <summary>Whether the program runs in development mode (the settings' "DevMode", or --dev).</summary>
    [NotPublished]
    public static bool DevMode { get; private set; }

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
