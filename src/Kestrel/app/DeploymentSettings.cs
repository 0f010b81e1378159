using System.Text.Json;

namespace Kestrel;

/// <summary>
/// Deployment settings shipped beside the program in "kestrel.settings.json": where the information server and
/// the default gateway are, and where the writable data lives. The defaults point at loopback, where the
/// development servers listen.
/// </summary>
public sealed record DeploymentSettings
{
    /// <summary>The file name of the settings beside the program.</summary>
    public const string FileName = "kestrel.settings.json";

    /// <summary>Base URL of the test information server; its path ends in "/info/".</summary>
    public string UrlTest { get; set; } = "http://127.0.0.1:7080/info/";

    /// <summary>Base URL of the production information server; its path ends in "/info/".</summary>
    public string UrlOnline { get; set; } = "http://127.0.0.1:7080/info/";

    /// <summary>Default address of the game gateway.</summary>
    public string SocketAddress { get; set; } = "127.0.0.1";

    /// <summary>Default TCP port of the game gateway.</summary>
    public int SocketPort { get; set; } = 7000;

    /// <summary>
    /// Whether the program starts the development servers on loopback and points the URLs at them; false uses
    /// <see cref="UrlTest"/> and <see cref="UrlOnline"/> as they stand, for real servers.
    /// </summary>
    public bool DevServers { get; set; } = true;

    /// <summary>
    /// Development mode: scripts reload as they are saved, the profiler overlay, the leak report and the debugger
    /// are available. Off in packaged builds, where none of it is created.
    /// </summary>
    public bool DevMode { get; set; }

    /// <summary>Seconds an update download may receive nothing before it fails.</summary>
    public double DownloadNoProgressSeconds { get; set; } = 30;

    /// <summary>The frame rate the game runs at (frames per second); 0 runs uncapped.</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>The most lines the update server's manifest may have; a longer one is refused with the notice dialog.</summary>
    public int UpdateManifestMaxLines { get; set; } = 20000;

    /// <summary>Overrides the writable data folder; null for the user's data folder.</summary>
    public string? DataPath { get; set; }

    /// <summary>
    /// Overrides the folder of the stored preferences and the log; null for the user's state folder, or, when
    /// <see cref="DataPath"/> is set, a sibling of it named after it + ".state".
    /// </summary>
    public string? StatePath { get; set; }

    /// <summary>The bounds of what the gateway connection may queue and hold in flight.</summary>
    public NetworkSettings Network { get; set; } = new();

    /// <summary>The channel, activity, analytics and crash-report settings.</summary>
    public Kestrel.Platform.PlatformSettings Platform { get; set; } = new();

    /// <summary>The built-in defaults.</summary>
    public static DeploymentSettings Default { get; } = new();

    /// <summary>Reads and checks the settings file; a missing file gives the defaults.</summary>
    public static DeploymentSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return Default;
        }
        DeploymentSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(path), DeploymentSettingsJson.Default.DeploymentSettings);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid settings JSON: {e.Message}", e);
        }
        settings ??= Default;
        settings.Validate(path);
        return settings;
    }

    /// <summary>Refuses URLs that would send the player's requests unencrypted off this machine.</summary>
    public void Validate(string source)
    {
        CheckUrl(source, nameof(UrlTest), UrlTest);
        CheckUrl(source, nameof(UrlOnline), UrlOnline);
        if (string.IsNullOrWhiteSpace(SocketAddress))
        {
            throw new InvalidDataException($"{source}: {nameof(SocketAddress)} is empty");
        }
        if (FrameRate < 0 || FrameRate > 1000)
        {
            throw new InvalidDataException($"{source}: {nameof(FrameRate)} {FrameRate} is not 0 (uncapped) or a rate up to 1000 frames per second");
        }
        if (!double.IsFinite(DownloadNoProgressSeconds) || DownloadNoProgressSeconds <= 0)
        {
            throw new InvalidDataException($"{source}: {nameof(DownloadNoProgressSeconds)} {DownloadNoProgressSeconds} is not a positive number of seconds");
        }
        if (UpdateManifestMaxLines < 1)
        {
            throw new InvalidDataException($"{source}: {nameof(UpdateManifestMaxLines)} {UpdateManifestMaxLines} is not a positive number of lines");
        }
        if (SocketPort is < 1 or > 65535)
        {
            throw new InvalidDataException($"{source}: {nameof(SocketPort)} {SocketPort} is not a TCP port");
        }
        Network.Validate(source);
        Platform.Validate(source);
    }

    /// <summary>Whether the URL is HTTPS, or HTTP on a loopback host.</summary>
    public static bool IsAllowedUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && VellumEngine.WebRequest.IsSecureOrLocal(uri);

    private static void CheckUrl(string source, string key, string url)
    {
        if (!IsAllowedUrl(url))
        {
            throw new InvalidDataException($"{source}: {key} \"{url}\" must be an HTTPS URL, or HTTP on loopback");
        }
        if (!new Uri(url).AbsolutePath.EndsWith("/info/", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{source}: {key} \"{url}\" must end in \"/info/\"");
        }
    }
}
