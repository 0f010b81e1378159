using System.Text.Json.Nodes;

namespace Kestrel.DevServers;

/// <summary>What the development information server announces.</summary>
public sealed record InfoAnswer
{
    /// <summary>0 for success; any other value makes the client show <see cref="Msg"/>.</summary>
    public int Code { get; init; }

    /// <summary>The failure text for a non-zero code.</summary>
    public string Msg { get; init; } = string.Empty;

    /// <summary>The newest application version.</summary>
    public string Version { get; init; } = "0.0.1";

    /// <summary>The gateway address; null announces that no game server is online.</summary>
    public string? GatewayAddress { get; init; } = "127.0.0.1";

    /// <summary>The gateway port.</summary>
    public int GatewayPort { get; init; } = 7000;

    /// <summary>The base URL of the update files, ending in "/".</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>The resource version, a decimal integer text, or null.</summary>
    public string? ResVersion { get; init; }

    /// <summary>Where a newer application is downloaded.</summary>
    public string DownloadUrl { get; init; } = "https://example.invalid/download";

    /// <summary>The notice for the scripts, as JSON text; null leaves the key out.</summary>
    public string? NoticeJson { get; init; }

    /// <summary>The comment page address; null leaves the key out.</summary>
    public string? CommentUrl { get; init; }

    /// <summary>The answer as the information server sends it.</summary>
    public string ToJson()
    {
        var root = new JsonObject { ["code"] = Code, ["msg"] = Msg };
        if (NoticeJson is not null)
        {
            root["notice"] = JsonNode.Parse(NoticeJson);
        }
        if (CommentUrl is not null)
        {
            root["commentUrl"] = CommentUrl;
        }
        root["data"] = new JsonObject
        {
            ["version"] = Version,
            ["gatewayAddress"] = GatewayAddress,
            ["gatewayPort"] = GatewayPort,
            ["updateUrl"] = UpdateUrl,
            ["resVersion"] = ResVersion,
            ["downloadUrl"] = DownloadUrl,
        };
        return root.ToJsonString();
    }
}
