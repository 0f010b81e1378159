using System.Collections.Concurrent;
using System.Text;

namespace VellumEngine;

/// <summary>
/// Resources shipped with the program rather than in bundles, found by path without extension ("emoji",
/// "Audio/click"): assets registered by the host, files in the folders it adds, and the engine's own defaults
/// (the emoji table and atlas, a click sound, a font built from the system's CJK fonts).
/// </summary>
public static class BuiltinResources
{
    /// <summary>Path of the emoji table: a header line, then tab-separated index, key, name, x, y, size (atlas fractions; x, y the lower-left corner, y counted from the bottom).</summary>
    public const string EmojiTable = "emoji";

    /// <summary>Path of the emoji atlas texture the table points into.</summary>
    public const string EmojiAtlas = "emoji_atlas";

    /// <summary>Path of the built-in click sound.</summary>
    public const string ClickSound = "Audio/click";

    /// <summary>Path of the built-in font.</summary>
    public const string DefaultFont = "Fonts/default";

    private static readonly string[] s_emojiNames = ["smile", "laugh", "cry", "angry", "love", "cool", "sleep", "shock"];

    private static ConcurrentDictionary<string, Asset> Loaded => EngineInstance.Current.Assets.Loaded;

    private static List<string> Folders => EngineInstance.Current.Assets.Folders;

    /// <summary>Adds a folder whose files are built-in resources, searched before the engine's defaults.</summary>
    public static void AddFolder(string folder)
    {
        lock (Folders)
            Folders.Insert(0, Path.GetFullPath(folder));
    }

    /// <summary>Makes an asset available under a path, replacing what was there.</summary>
    public static void Register(string path, Asset asset) => Loaded[path] = asset;

    /// <summary>The resource at a path, of whatever type; null when there is none.</summary>
    public static Asset? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Loaded.TryGetValue(path, out var cached) && cached.IsAlive)
            return cached;
        var made = FromFolders(path) ?? MakeDefault(path);
        if (made is not null)
            Loaded[path] = made;
        return made;
    }

    /// <summary>The resource at a path when it is of the given type; null when there is none or it is of another type.</summary>
    public static Asset? Load(string path, Type type) => Load(path) is { } asset && type.IsInstanceOfType(asset) ? asset : null;

    /// <summary>The resource at a path as <typeparamref name="T"/>; see <see cref="Load(string, Type)"/>.</summary>
    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    private static Asset? FromFolders(string path)
    {
        if (!SafePath.IsSafe(path))
            return null;
        string[] folders;
        lock (Folders)
            folders = Folders.ToArray();
        foreach (var folder in folders)
        {
            var stem = SafePath.Resolve(folder, path, "built-in resource");
            var directory = Path.GetDirectoryName(stem)!;
            if (!Directory.Exists(directory))
                continue;
            var prefix = Path.GetFileName(stem) + ".";
            foreach (var file in Directory.EnumerateFiles(directory, prefix + "*").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                var extension = Path.GetFileName(file)[prefix.Length..].ToLowerInvariant();
                var bytes = File.ReadAllBytes(file);
                switch (extension)
                {
                    case "png" or "jpg" or "jpeg":
                        return Texture.Decode(name, bytes);
                    case "ttf" or "otf" or "ttc":
                        return Font.Decode(name, bytes);
                    case "wav" or "ogg":
                        return AudioClip.Decode(name, bytes);
                    case "txt" or "json" or "bytes" or "csv" or "tsv" or "xml":
                        return new TextAsset(name, bytes);
                }
            }
        }
        return null;
    }

    private static Asset? MakeDefault(string path) => path switch
    {
        EmojiTable => new TextAsset(EmojiTable, MakeEmojiTable()),
        EmojiAtlas => MakeEmojiAtlas(),
        ClickSound => MakeClick(),
        DefaultFont => BuiltinFont.Make("default", BuiltinFont.s_systemFaces),
        _ => null,
    };

    private static string MakeEmojiTable()
    {
        var table = new StringBuilder("index\tkey\tname\tx\ty\tsize\n");
        for (var i = 0; i < s_emojiNames.Length; i++)
            table.Append(FormattableString.Invariant($"{i}\t[{s_emojiNames[i]}]\t{s_emojiNames[i]}\t{i % 4 * 0.25}\t{1 - ((i / 4) + 1) * 0.25}\t0.25\n"));
        return table.ToString();
    }

    /// <summary>A 256x256 atlas of 64-pixel faces, one colour per emoji, in the table's order.</summary>
    private static Texture MakeEmojiAtlas()
    {
        const int Cell = 64;
        var atlas = new Texture(EmojiAtlas, Cell * 4, Cell * 4);
        for (var i = 0; i < s_emojiNames.Length; i++)
        {
            var hue = i / (float)s_emojiNames.Length;
            var face = new Rgba32((byte)(255 * Math.Abs(Math.Sin(hue * Math.PI))), (byte)(200 - 100 * hue), (byte)(80 + 160 * hue), 255);
            int ox = i % 4 * Cell, oy = i / 4 * Cell;
            for (var y = 0; y < Cell; y++)
            {
                for (var x = 0; x < Cell; x++)
                {
                    float dx = x - Cell / 2f + 0.5f, dy = y - Cell / 2f + 0.5f;
                    var inFace = dx * dx + dy * dy <= 30 * 30;
                    var eye = (Math.Abs(Math.Abs(dx) - 10) < 4 && Math.Abs(dy + 8) < 5) || (dy > 8 && dy < 13 && Math.Abs(dx) < 14);
                    if (inFace)
                        atlas.SetPixel(ox + x, oy + y, eye ? new Rgba32(40, 30, 30, 255) : face);
                }
            }
        }
        return atlas;
    }

    /// <summary>A 60 ms decaying 1.2 kHz tone.</summary>
    private static AudioClip MakeClick()
    {
        const int Rate = 22050;
        var samples = new float[Rate * 60 / 1000];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (float)(Math.Sin(2 * Math.PI * 1200 * i / Rate) * Math.Exp(-i / (Rate * 0.012)) * 0.6);
        return AudioClip.FromSamples("click", samples, 1, Rate);
    }
}
