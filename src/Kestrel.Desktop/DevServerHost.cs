using Kestrel.Platform;
using Kestrel.Tools.DevServers;
using VellumEngine;

namespace Kestrel.Desktop;

/// <summary>
/// The development information and update servers, started by the program on loopback so that a fresh checkout
/// boots without any outside server. The information server listens at the port of the test URL and announces
/// the program's own version, the settings' gateway, and the update server, which serves "gamedata-update/"
/// beside the program when it exists (with its resource version in "resversion.txt"), else the packaged data.
/// </summary>
public sealed class DevServerHost : IDisposable
{
    /// <summary>The folder beside the program whose files the update server offers, when it exists.</summary>
    public const string UpdateFolderName = "gamedata-update";

    private readonly InfoServer _info;
    private readonly UpdateFileServer _update;

    private DevServerHost(InfoServer info, UpdateFileServer update)
    {
        _info = info;
        _update = update;
    }

    /// <summary>Starts both servers for a loopback HTTP test URL; null (with a warning) when that cannot be done.</summary>
    public static DevServerHost? TryStart(DeploymentSettings settings)
    {
        if (!Uri.TryCreate(settings.UrlTest, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp || !url.IsLoopback)
        {
            Log.Warning($"DevServers: the test URL {settings.UrlTest} is not HTTP on loopback, no development servers");
            return null;
        }
        var folder = Path.Combine(Util.ApplicationDataFolder, UpdateFolderName);
        if (!Directory.Exists(folder))
        {
            folder = Util.AppContentPath();
        }
        UpdateFileServer? update = null;
        try
        {
            Directory.CreateDirectory(folder);
            update = new UpdateFileServer(0, folder);
            var answer = new InfoAnswer
            {
                Version = PlatformActivity.ProgramVersion(),
                GatewayAddress = settings.SocketAddress,
                GatewayPort = settings.SocketPort,
                UpdateUrl = update.Url,
                ResVersion = ReadResVersion(folder),
            };
            var info = new InfoServer(url.Port, answer);
            Log.Info($"DevServers: information server {info.Url} (resources {answer.ResVersion}), update files {update.Url} from {folder}");
            return new DevServerHost(info, update);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            // Most often another instance already serves the port; the boot then talks to that one.
            Log.Warning($"DevServers: cannot listen on {url.Host}:{url.Port} ({ex.Message}), no development servers");
            update?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
    }

    /// <summary>Stops both servers.</summary>
    public void Dispose()
    {
        _info.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _update.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static string ReadResVersion(string folder)
    {
        var file = Path.Combine(folder, "resversion.txt");
        var text = File.Exists(file) ? File.ReadAllText(file).Trim() : "1";
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _) ? text : "1";
    }
}
