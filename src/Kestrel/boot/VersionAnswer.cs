using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel;

/// <summary>
/// The information server's answer, read in one step so that only the reading can be a format error: what the
/// boot does with it afterwards fails on its own terms. Each key is read only where the boot would read it.
/// </summary>
internal sealed record VersionAnswer
{
    // The notice goes to the scripts' JSON reader, not into a page: CJK text stays as it is.
    private static readonly JsonSerializerOptions s_noticeJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The notice as JSON text, or null when the answer has none.</summary>
    public string? Notice { get; init; }

    /// <summary>The comment page address, or null when the answer has none.</summary>
    public string? CommentUrl { get; init; }

    /// <summary>The server's failure text when its code is not 0, else null.</summary>
    public string? FailureMessage { get; init; }

    /// <summary>The gateway address; null when no game server is online (or not read).</summary>
    public string? Gateway { get; init; }

    /// <summary>The gateway port.</summary>
    public int Port { get; init; }

    /// <summary>The base URL of the update files.</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>The newest application version.</summary>
    public string Version { get; init; } = string.Empty;

    /// <summary><see cref="GameManager.CompareVersion"/> of the installed and the announced version.</summary>
    public int Comparison { get; init; }

    /// <summary>The announced resource version, or null.</summary>
    public string? ResVersion { get; init; }

    /// <summary>The answer's data object, for the download address read when the player confirms an upgrade.</summary>
    public JsonObject? Data { get; init; }

    /// <summary>
    /// Reads the answer; throws <see cref="JsonException"/> or <see cref="InvalidDataException"/> for one the boot
    /// cannot use. In the development environment only the notice and the comment page are read.
    /// </summary>
    public static VersionAnswer Read(string text, bool development, string installedVersion)
    {
        var answer = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("the answer is not a JSON object");
        var read = new VersionAnswer
        {
            Notice = AnswerReader.Has(answer, "notice") ? answer["notice"]?.ToJsonString(s_noticeJson) ?? "null" : null,
            CommentUrl = AnswerReader.Has(answer, "commentUrl") ? CommentText(answer["commentUrl"]) : null,
        };
        if (development)
        {
            return read;
        }
        if (AnswerReader.Integer(answer, "code") != 0)
        {
            return read with { FailureMessage = AnswerReader.Text(answer, "msg") };
        }
        var data = AnswerReader.Object(answer, "data");
        var gateway = AnswerReader.NullableText(data, "gatewayAddress");
        if (gateway is null)
        {
            return read with { Data = data };
        }
        var version = AnswerReader.Text(data, "version");
        var port = AnswerReader.Integer(data, "gatewayPort");
        if (port is < 1 or > 65535)
        {
            throw new InvalidDataException($"gatewayPort {port} is not a TCP port");
        }
        var updateUrl = AnswerReader.Text(data, "updateUrl");
        // The update brings scripts that will run: never over a connection anyone on the way can rewrite.
        if (!DeploymentSettings.IsAllowedUrl(updateUrl))
        {
            throw new InvalidDataException($"updateUrl \"{updateUrl}\" is not an HTTPS URL (or HTTP on loopback)");
        }
        var comparison = GameManager.CompareVersion(installedVersion, version);
        return read with
        {
            Data = data,
            Gateway = gateway,
            Port = (int)port,
            UpdateUrl = updateUrl,
            Version = version,
            Comparison = comparison,
            ResVersion = comparison == 2 ? AnswerReader.NullableDecimal(data, "resVersion") : null,
        };
    }

    private static string CommentText(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString() ?? string.Empty;
}
