using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Tools.Diagnostics;
using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>
/// Reads the sprite settings beside an image ("icons.png.sprite.json"):
/// <c>{"pixelsPerUnit": 100, "pivot": [0.5, 0.5], "border": [l, b, r, t], "filter": "point", "sprites": [{"name", "rect": [x, y, w, h], ...}]}</c>.
/// Without "sprites" the whole image is one sprite named after it; with them the image is an atlas. "filter" is
/// "bilinear" (the default, for images drawn scaled) or "point" (sharper and cheaper for images drawn at their size).
/// </summary>
public static class SpriteSettings
{
    /// <summary>The sprites of an image of the given size; <paramref name="settingsJson"/> is null when there is no settings file.</summary>
    public static List<SubAssetEntry> Read(string assetName, int width, int height, string? settingsJson, string file)
    {
        JsonObject settings;
        try
        {
            settings = settingsJson is null ? [] : JsonNode.Parse(settingsJson) as JsonObject
                ?? throw new BundleBuildException(file, "sprite settings must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new BundleBuildException(file, "sprite settings are not valid JSON: " + JsonFault.Reason(e), e, JsonFault.Position(e, settingsJson!));
        }
        try
        {
            var ppu = settings["pixelsPerUnit"]?.GetValue<float>() ?? Sprite.DefaultPixelsPerUnit;
            var pivot = Floats(settings["pivot"], 2, [0.5f, 0.5f], "pivot", file);
            var border = Floats(settings["border"], 4, [0, 0, 0, 0], "border", file);
            var result = new List<SubAssetEntry>();
            if (settings["sprites"] is not JsonArray sprites)
            {
                result.Add(Check(new SubAssetEntry { Name = assetName, Rect = [0, 0, width, height], Pivot = pivot, PixelsPerUnit = ppu, Border = border }, width, height, file));
                return result;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in sprites)
            {
                var name = node?["name"]?.GetValue<string>();
                if (string.IsNullOrEmpty(name))
                    throw new BundleBuildException(file, "a sprite has no name");
                if (!names.Add(name))
                    throw new BundleBuildException(file, $"two sprites are named \"{name}\"");
                var rect = Floats(node!["rect"], 4, null, $"rect of {name}", file);
                result.Add(Check(new SubAssetEntry
                {
                    Name = name,
                    Rect = [(int)rect[0], (int)rect[1], (int)rect[2], (int)rect[3]],
                    Pivot = Floats(node["pivot"], 2, pivot, $"pivot of {name}", file),
                    PixelsPerUnit = node["pixelsPerUnit"]?.GetValue<float>() ?? ppu,
                    Border = Floats(node["border"], 4, [0, 0, 0, 0], $"border of {name}", file),
                }, width, height, file));
            }
            return result;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new BundleBuildException(file, "a sprite setting has the wrong type: " + e.Message, e);
        }
    }

    /// <summary>The texture's "filter" setting as the bundle index stores it: "point", or null for the bilinear default.</summary>
    public static string? ReadFilter(string? settingsJson, string file)
    {
        if (settingsJson is null)
            return null;
        JsonNode? filter;
        try
        {
            filter = (JsonNode.Parse(settingsJson) as JsonObject)?["filter"];
        }
        catch (JsonException)
        {
            // Read already reported the broken file.
            return null;
        }
        var value = filter is JsonValue v && v.TryGetValue<string>(out var s) ? s : filter is null ? "bilinear" : null;
        return value switch
        {
            "point" => "point",
            "bilinear" => null,
            _ => throw new BundleBuildException(file, $"filter must be \"point\" or \"bilinear\", not {filter!.ToJsonString()}"),
        };
    }

    private static SubAssetEntry Check(SubAssetEntry sprite, int width, int height, string file)
    {
        var r = sprite.Rect;
        var b = sprite.Border;
        if (!new PixelRect(r[0], r[1], r[2], r[3]).FitsIn(width, height))
            throw new BundleBuildException(file, $"sprite \"{sprite.Name}\" rectangle ({r[0]}, {r[1]}, {r[2]}x{r[3]}) lies outside the {width}x{height} image");
        if (b.Any(v => v < 0) || b[0] + b[2] > r[2] || b[1] + b[3] > r[3])
            throw new BundleBuildException(file, $"sprite \"{sprite.Name}\" borders do not fit its rectangle");
        if (!(sprite.PixelsPerUnit > 0))
            throw new BundleBuildException(file, $"sprite \"{sprite.Name}\" pixels per unit must be above 0");
        return sprite;
    }

    private static float[] Floats(JsonNode? node, int count, float[]? fallback, string what, string file)
    {
        if (node is null)
            return fallback ?? throw new BundleBuildException(file, $"{what} is missing");
        if (node is not JsonArray array || array.Count != count)
            throw new BundleBuildException(file, $"{what} must be an array of {count} numbers");
        return array.Select(v => v!.GetValue<float>()).ToArray();
    }
}
