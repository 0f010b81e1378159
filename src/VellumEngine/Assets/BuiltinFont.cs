namespace VellumEngine;

/// <summary>
/// The engine's own font, made from system font files. Its first face is a CJK font whose Latin letters and
/// digits share the metrics of its Chinese, so mixed text keeps one size; the faces after it only fill in
/// characters it lacks. A missing or broken file costs one warning and that face, never the font.
/// </summary>
internal static class BuiltinFont
{
    /// <summary>The faces of the built-in font in order, each given as the places its file may be.</summary>
    // The files are read once per process; each engine decodes its own font, whose atlas grows as it draws.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> s_files = new(StringComparer.Ordinal);

    internal static readonly string[][] s_systemFaces =
    [
        ["/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"],
        ["/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf"],
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"],
    ];

    /// <summary>The first face that opens, with the later ones as its fallbacks; null, after a warning, when none opens.</summary>
    internal static Font? Make(string name, IReadOnlyList<string[]> faces)
    {
        Font? primary = null;
        foreach (var places in faces)
        {
            if (Open(primary is null ? name : $"{name}-{primary.Fallbacks.Count + 1}", places) is not { } face)
                continue;
            if (primary is null)
                primary = face;
            else
                primary.Fallbacks.Add(face);
        }
        if (primary is null)
            Log.Warning("Font: no system font found for the built-in font");
        return primary;
    }

    private static Font? Open(string name, string[] places)
    {
        var file = places.FirstOrDefault(File.Exists);
        if (file is null)
        {
            Log.Warning($"Font: [{places[0]}] not found, the built-in font goes on without it");
            return null;
        }
        try
        {
            return Font.Decode(name, s_files.GetOrAdd(file, File.ReadAllBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font: [{file}] could not be read ({e.Message}), the built-in font goes on without it");
            return null;
        }
    }
}
