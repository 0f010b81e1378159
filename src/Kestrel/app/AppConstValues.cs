/*
 * Backs the static properties of AppConst, which fetches this object from the current engine
 * through GetOrAdd: first access creates it with these defaults, and each engine keeps its own
 * values. AppConst.Configure later overwrites the server URLs, gateway, frame rate and DevMode.
 */
namespace Kestrel;

/// <summary>One game's values of the settings <see cref="AppConst"/> names.</summary>
internal sealed class AppConstValues
{
    // names scripts and peers rely on
    public string URL_TEST { get; set; } = DeploymentSettings.Default.UrlTest;

    /// <summary>
    /// Configure turns a deployment FrameRate of 0 into -1 here; other rates are stored unchanged.
    /// </summary>
    public int GameFrameRate { get; set; } = 60;

    public string URL_ONLINE { get; set; } = DeploymentSettings.Default.UrlOnline;

    public string UpdateUrl { get; set; } = string.Empty;

    public string CommentUrl { get; set; } = string.Empty;

    public string UserId { get; set; } = string.Empty;

    public int SocketPort { get; set; } = DeploymentSettings.Default.SocketPort;

    public string SocketAddress { get; set; } = DeploymentSettings.Default.SocketAddress;

    public string PlayMode { get; set; } = "normal";

    public string Device { get; set; } = "android";

    public string Version { get; set; } = "0.0.1";

    public string BuildVersion { get; set; } = "0";

    public string ResVersion { get; set; } = "0";

    public string Channel { get; set; } = string.Empty;

    public int ChannelCode { get; set; }

    /// <summary>
    /// While true, AppConst.URL and WebUrl return URL_TEST, otherwise URL_ONLINE.
    /// </summary>
    public bool IsDebugVersion { get; set; } = true;

    public int NotchScreenHeight { get; set; }

    public bool DevMode { get; set; }
}
