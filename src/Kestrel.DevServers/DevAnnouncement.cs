using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using VellumEngine;

namespace Kestrel.DevServers;

/// <summary>
/// What the development information server announces for the game, read from "devservers.json": the resource
/// version of the update folder, the notice and the comment page. The program reads the copy beside it.
/// </summary>
public sealed record DevAnnouncement
{
    /// <summary>The file name.</summary>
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
            return ResVersion;
        var manifest = new FileInfo(Path.Combine(updateFolder, "files.txt"));
        return manifest.Exists
            ? new DateTimeOffset(manifest.LastWriteTimeUtc).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)
            : "0";
    }

    /// <summary>
    /// The game's announcement when no file is named: "game/devservers.json" in <paramref name="workingFolder"/> or
    /// a folder above it, else "devservers.json" beside the tool in <paramref name="toolFolder"/> (the program's
    /// output folder holds a copy), else "game/devservers.json" above the tool. Null when there is none.
    /// </summary>
    public static string? Find(string workingFolder, string toolFolder) =>
        GameFileAtOrAbove(workingFolder)
        ?? (File.Exists(Path.Combine(toolFolder, FileName)) ? Path.GetFullPath(Path.Combine(toolFolder, FileName)) : null)
        ?? GameFileAtOrAbove(toolFolder);

    private static string? GameFileAtOrAbove(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", FileName);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Reads the file; a missing file gives the defaults, a broken one is an error naming it and the line.</summary>
    public static DevAnnouncement Load(string path)
    {
        if (!File.Exists(path))
            return new DevAnnouncement();
        var text = File.ReadAllText(path);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new InvalidDataException($"{path}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}{JsonFault.Position(e, text)}: not valid JSON: {JsonFault.Reason(e)}", e);
        }
        var resVersion = root["ResVersion"]?.ToString() ?? AutoResVersion;
        if (resVersion != AutoResVersion && (resVersion.Length == 0 || !resVersion.All(char.IsAsciiDigit)))
            throw new InvalidDataException($"{path}: ResVersion \"{resVersion}\" is neither a decimal number nor \"{AutoResVersion}\"");
        return new DevAnnouncement
        {
            ResVersion = resVersion,
            NoticeJson = root["Notice"]?.ToJsonString(),
            CommentUrl = root["CommentUrl"]?.ToString(),
        };
    }
}
