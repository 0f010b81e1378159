using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Desktop.DevServers;

/// <summary>
/// What the development information server announces for the sample game, read from "devservers.json" beside
/// the program: the resource version of the update folder, the notice and the comment page.
/// </summary>
public sealed record DevAnnouncement
{
    /// <summary>The file name beside the program.</summary>
    public const string FileName = "devservers.json";

    /// <summary>The word for a resource version taken from the update folder's manifest.</summary>
    public const string AutoResVersion = "auto";

    /// <summary>
    /// The resource version of the update folder, a decimal integer text, or "auto": the time of the update
    /// manifest's last write in Unix seconds, so that each rebuild of changed content is announced as newer.
    /// </summary>
    public string ResVersion { get; init; } = AutoResVersion;

    /// <summary>The notice as JSON text, or null for none.</summary>
    public string? NoticeJson { get; init; }

    /// <summary>The comment page address, or null.</summary>
    public string? CommentUrl { get; init; }

    /// <summary>The resource version to announce for the update folder.</summary>
    public string ResVersionFor(string updateFolder)
    {
        if (ResVersion != AutoResVersion)
        {
            return ResVersion;
        }
        var manifest = new FileInfo(Path.Combine(updateFolder, "files.txt"));
        return manifest.Exists
            ? new DateTimeOffset(manifest.LastWriteTimeUtc).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "0";
    }

    /// <summary>Reads the file; a missing file gives the defaults, a broken one is an error naming it.</summary>
    public static DevAnnouncement Load(string path)
    {
        if (!File.Exists(path))
        {
            return new DevAnnouncement();
        }
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new InvalidDataException($"{path}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }
        var resVersion = root["ResVersion"]?.ToString() ?? AutoResVersion;
        if (resVersion != AutoResVersion && (resVersion.Length == 0 || !resVersion.All(char.IsAsciiDigit)))
        {
            throw new InvalidDataException($"{path}: ResVersion \"{resVersion}\" is neither a decimal number nor \"{AutoResVersion}\"");
        }
        return new DevAnnouncement
        {
            ResVersion = resVersion,
            NoticeJson = root["Notice"]?.ToJsonString(),
            CommentUrl = root["CommentUrl"]?.ToString(),
        };
    }
}
