/*
 * Turns the preferences dictionary into a JSON file and back, holding no state of its own.
 * Preferences calls it under its lock and decides from the exception type what happens to the
 * file: JsonException or InvalidDataException makes it call SetAside, while IOException or
 * UnauthorizedAccessException leaves the file in place and blocks saving. Reading is all or
 * nothing, so one bad entry rejects the whole file. What WriteValues emits must stay readable by
 * ReadValue, or the next load sets the file aside.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VellumEngine;

/// <summary>Reads and writes the preferences file: one JSON object of entries {"type": "int"|"float"|"string",
/// "value": ...}. Writing goes to a temporary file that is flushed to disk and then renamed over the old one.</summary>
internal static class PreferencesFile
{
    /// <summary>Reads the file; one larger than <paramref name="maxBytes"/> is refused as invalid before it is read.</summary>
    public static Dictionary<string, PreferenceValue> Read(string path, long maxBytes)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Checked before the buffer is allocated, so the limit also bounds memory use; a file of
        // exactly maxBytes is still accepted.
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException($"the file is {stream.Length} bytes, more than the {maxBytes} allowed");
        }

        var bytes = new byte[stream.Length];
        // If the file ends early this throws EndOfStreamException, an IOException, so the caller
        // treats it as out of reach rather than corrupt.
        stream.ReadExactly(bytes);
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file does not hold a JSON object");
        }

        foreach (var entry in document.RootElement.EnumerateObject())
        {
            // The indexer lets the last of several entries with the same name win, where Add would
            // throw.
            values[entry.Name] = ReadValue(entry);
        }

        return values;
    }

    /// <summary>
    /// Replaces the file as a whole: until the final move, a failure leaves the old content intact,
    /// and the exception reaches the caller after the temporary file is removed.
    /// </summary>
    public static void Write(string path, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Sits in the same folder as the target, so the move is a rename within one volume and not
        // a copy.
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Disposing the writer pushes its buffered JSON into the stream, so this block
                // must close before the flush to disk.
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    WriteValues(writer, values);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames a file that cannot be read out of the way, to a name that is not taken yet.</summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        // The stamp is only precise to the second; if its name is taken, the suffixes -2, -3 and
        // so on are tried.
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        File.Move(path, aside);
        return aside;
    }

    private static PreferenceValue ReadValue(JsonProperty entry)
    {
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
        {
            throw new InvalidDataException($"entry \"{entry.Name}\" is not {{\"type\": ..., \"value\": ...}}");
        }

        // A type that is not a string becomes null and falls to the last arm, as do an int of 1.5
        // or 3000000000 and a float with finite text such as "1.5".
        return (type.ValueKind == JsonValueKind.String ? type.GetString() : null) switch
        {
            "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => PreferenceValue.Of(i),
            "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) => PreferenceValue.Of(f),
            "float" when value.ValueKind == JsonValueKind.String && IsNonFinite(value.GetString(), out var f) => PreferenceValue.Of(f),
            "string" when value.ValueKind == JsonValueKind.String => PreferenceValue.Of(value.GetString()!),
            _ => throw new InvalidDataException($"entry \"{entry.Name}\" has an unknown type or a value that does not match it"),
        };
    }

    private static void WriteValues(Utf8JsonWriter writer, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        writer.WriteStartObject();
        // Ordinal key order makes the output independent of the dictionary's insertion order.
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", value.Integer);
                    break;
                case PreferenceKind.Float when float.IsFinite(value.Float):
                    writer.WriteString("type", "float");
                    writer.WriteNumber("value", value.Float);
                    break;
                case PreferenceKind.Float:
                    // JSON has no NaN or infinity; keep them as their names.
                    writer.WriteString("type", "float");
                    writer.WriteString("value", value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", value.Text);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Accepts only text that parses to NaN or an infinity, the counterpart of the names
    /// WriteValues stores as strings.
    /// </summary>
    private static bool IsNonFinite(string? text, out float value) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
        && !float.IsFinite(value);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file is only litter; the real file is untouched.
        }
    }
}
