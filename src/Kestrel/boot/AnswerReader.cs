using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel;

/// <summary>Typed reads of the information server's answer; a missing key or a wrong JSON type is a format error.</summary>
internal static class AnswerReader
{
    /// <summary>Whether the object holds the key (also with the value null).</summary>
    public static bool Has(JsonObject obj, string key) => obj.ContainsKey(key);

    /// <summary>The integer under the key.</summary>
    public static long Integer(JsonObject obj, string key)
    {
        if (Require(obj, key) is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out long number))
        {
            return number;
        }
        throw Wrong(key, "an integer");
    }

    /// <summary>The text under the key.</summary>
    public static string Text(JsonObject obj, string key) =>
        NullableText(obj, key) ?? throw Wrong(key, "a string");

    /// <summary>The text under the key, or null when the key holds null.</summary>
    public static string? NullableText(JsonObject obj, string key)
    {
        var node = Require(obj, key);
        if (node is null)
        {
            return null;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            return value.GetValue<string>();
        }
        throw Wrong(key, "a string");
    }

    /// <summary>The decimal integer text under the key, or null when the key holds null.</summary>
    public static string? NullableDecimal(JsonObject obj, string key)
    {
        var text = NullableText(obj, key);
        if (text is not null && !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            throw Wrong(key, "a decimal integer text");
        }
        return text;
    }

    /// <summary>The object under the key.</summary>
    public static JsonObject Object(JsonObject obj, string key) =>
        Require(obj, key) as JsonObject ?? throw Wrong(key, "an object");

    private static JsonNode? Require(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out var node) ? node : throw new InvalidDataException($"the answer lacks \"{key}\"");

    private static InvalidDataException Wrong(string key, string expected) => new($"\"{key}\" is not {expected}");
}
