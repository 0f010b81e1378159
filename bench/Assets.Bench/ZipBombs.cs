using System.IO.Compression;
using System.Text;
using VellumEngine;

/// <summary>
/// The hostile bundles of the field report, written at run time: one entry of 1 GiB of zeros, four such entries,
/// and an index of 1 GB of spaces (each about a megabyte on disk). Opening them must not grow the process.
/// </summary>
internal static class ZipBombs
{
    private const long GiB = 1L << 30;

    /// <summary>Writes the fixtures into <paramref name="folder"/> and returns their paths.</summary>
    public static string[] Write(string folder) =>
    [
        Write(Path.Combine(folder, "one.vellum3d"), index: null, entries: 1, entryBytes: GiB),
        Write(Path.Combine(folder, "four.vellum3d"), index: null, entries: 4, entryBytes: GiB),
        Write(Path.Combine(folder, "spaces.vellum3d"), index: 1_000_000_000, entries: 0, entryBytes: 0),
    ];

    /// <summary>Opens each fixture and loads all it lists; returns how many opens were refused.</summary>
    public static int Open(IEnumerable<string> paths)
    {
        var refused = 0;
        foreach (var path in paths)
        {
            try
            {
                var bundle = Bundle.OpenFile(path);
                foreach (var name in bundle.GetAllAssetNames())
                    bundle.Load<TextAsset>(name);
                bundle.Unload(true);
            }
            catch (BundleException)
            {
                refused++;
            }
        }
        return refused;
    }

    /// <summary>The process's peak resident set in MB since the last <see cref="ResetPeak"/>.</summary>
    public static double PeakRssMb() => StatusKb("VmHWM:") / 1024.0;

    /// <summary>Resets the kernel's peak resident set counter of this process.</summary>
    public static void ResetPeak() => File.WriteAllText("/proc/self/clear_refs", "5");

    private static long StatusKb(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0]);
        }
        throw new InvalidOperationException("no " + key + " in /proc/self/status");
    }

    private static string Write(string path, long? index, int entries, long entryBytes)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var assets = string.Join(",", Enumerable.Range(0, entries).Select(i => $$"""{"name": "a{{i}}", "type": "text", "entry": "a{{i}}"}"""));
        var json = Encoding.UTF8.GetBytes($$"""{"format": 1, "bundle": "bomb.vellum3d", "assets": [{{assets}}]}""");
        using (var stream = zip.CreateEntry(BundleIndex.EntryName, CompressionLevel.Optimal).Open())
        {
            stream.Write(json);
            if (index is { } size)
                Fill(stream, (byte)' ', size - json.Length);
        }
        for (var i = 0; i < entries; i++)
        {
            using var stream = zip.CreateEntry("a" + i, CompressionLevel.Optimal).Open();
            Fill(stream, 0, entryBytes);
        }
        return path;
    }

    private static void Fill(Stream stream, byte value, long count)
    {
        var chunk = new byte[1 << 20];
        Array.Fill(chunk, value);
        for (var left = count; left > 0; left -= chunk.Length)
            stream.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
    }
}
