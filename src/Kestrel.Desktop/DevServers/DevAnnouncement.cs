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

    /// <summary>The resource version of the update folder, a decimal integer text.</summary>
    public string ResVersion { get; init; } = "1";

    /// <summary>The notice as JSON text, or null for none.</summary>
    public string? NoticeJson { get; init; }

    /// <summary>The comment page address, or null.</summary>
    public string? CommentUrl { get; init; }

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
        var resVersion = root["ResVersion"]?.ToString() ?? "1";
        if (resVersion.Length == 0 || !resVersion.All(char.IsAsciiDigit))
        {
            throw new InvalidDataException($"{path}: ResVersion \"{resVersion}\" is not a decimal number");
        }
        return new DevAnnouncement
        {
            ResVersion = resVersion,
            NoticeJson = root["Notice"]?.ToJsonString(),
            CommentUrl = root["CommentUrl"]?.ToString(),
        };
    }
}
