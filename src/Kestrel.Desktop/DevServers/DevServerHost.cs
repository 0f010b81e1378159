using System.Net;
using Kestrel.DevServers;
using Kestrel.DevServers.Gateway;
using VellumEngine;

namespace Kestrel.Desktop.DevServers;

/// <summary>
/// The development servers inside the program, on loopback at free ports: the information server, the update
/// file server of the update folder beside the program, and the gateway, so that a fresh checkout boots with no
/// outside server.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>The folder beside the program the update file server serves.</summary>
    public const string UpdateFolderName = "devupdate";

    private readonly DevGateway _gateway;
    private readonly UpdateFileServer _update;
    private readonly InfoServer _info;

    private DevServerHost(DevGateway gateway, UpdateFileServer update, InfoServer info)
    {
        _gateway = gateway;
        _update = update;
        _info = info;
    }

    /// <summary>The information server's base URL, ending in "/info/".</summary>
    public string InfoUrl => _info.Url;

    /// <summary>The platform settings with the agreement and privacy pages served by the information server.</summary>
    public Kestrel.Platform.PlatformSettings WithPages(Kestrel.Platform.PlatformSettings platform) => platform with
    {
        UserAgreementUrl = _info.PagesUrl + DevPages.Names[0],
        PrivacyPolicyUrl = _info.PagesUrl + DevPages.Names[1],
        UserAgreementUrlAlternative = _info.PagesUrl + DevPages.Names[2],
        PrivacyPolicyUrlAlternative = _info.PagesUrl + DevPages.Names[3],
    };

    /// <summary>The update files' base URL.</summary>
    public string UpdateUrl => _update.Url;

    /// <summary>The gateway's port.</summary>
    public int GatewayPort => _gateway.EndPoint.Port;

    /// <summary>Starts the three servers for the program in <paramref name="programFolder"/>.</summary>
    public static DevServerHost Start(string programFolder)
    {
        var announcement = DevAnnouncement.Load(Path.Combine(programFolder, DevAnnouncement.FileName));
        var folder = Path.Combine(programFolder, UpdateFolderName);
        if (!Directory.Exists(folder))
        {
            Log.Warning($"DevServers: no update folder {folder}; every update download will fail");
            Directory.CreateDirectory(folder);
        }
        var gateway = new DevGateway(IPAddress.Loopback, 0, log: line => Log.Info("DevServers: " + line));
        gateway.Start();
        var update = new UpdateFileServer(0, folder);
        update.Requested += path => Log.Info("DevServers: update file " + path);
        var resVersion = announcement.ResVersionFor(folder);
        var info = new InfoServer(0, new InfoAnswer
        {
            ResVersion = resVersion,
            GatewayAddress = IPAddress.Loopback.ToString(),
            GatewayPort = gateway.EndPoint.Port,
            UpdateUrl = update.Url,
            NoticeJson = announcement.NoticeJson,
            CommentUrl = announcement.CommentUrl,
        });
        // The development server always announces the version the client runs, so it never forces an upgrade.
        info.Asked += query =>
        {
            if (query.TryGetValue("v", out var version) && version.Length > 0)
            {
                info.Answer = info.Answer with { Version = version };
            }
            Log.Info($"DevServers: version check from version {info.Answer.Version} answered");
        };
        var host = new DevServerHost(gateway, update, info);
        Log.Info($"DevServers: information {host.InfoUrl}, update files {host.UpdateUrl} (resources {resVersion}), gateway 127.0.0.1:{host.GatewayPort}");
        return host;
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await _info.DisposeAsync();
        await _update.DisposeAsync();
        await _gateway.DisposeAsync();
    }
}
