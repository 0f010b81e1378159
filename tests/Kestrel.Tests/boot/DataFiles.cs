/*
 * Builds test data folders and checks them against a manifest. Sample makes the contents in
 * memory, Write puts them on disk with one name|md5|size line per file in files.txt, and
 * Mismatches rebuilds those lines from the files it finds. Writing and checking both go through
 * ManifestLine, so they agree on the format down to the lowercase hex.
 */
using System.Text;

namespace Kestrel.Tests.Boot;

/// <summary>Writes a folder of files with its manifest "files.txt", the way the build pipeline does.</summary>
public static class DataFiles
{
    public static string ManifestLine(string name, byte[] content) =>
        $"{name}|{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content))}|{content.Length}";

    public static string Write(string folder, IReadOnlyDictionary<string, byte[]> files, bool finalLineBreak = true)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(folder, name);
            // Names carry their subfolder ("lua/file0.vellum3d"), and WriteAllBytes does not
            // create folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
        var manifest = string.Join("\n", files.Select(f => ManifestLine(f.Key, f.Value))) + (finalLineBreak ? "\n" : "");
        File.WriteAllText(Path.Combine(folder, "files.txt"), manifest);
        return manifest;
    }

    public static Dictionary<string, byte[]> Sample(int count, string salt = "", int size = 64)
    {
        var files = new Dictionary<string, byte[]>();
        for (var i = 0; i < count; i++)
        {
            var folder = i % 2 == 0 ? "lua" : "res";
            // Even numbers go to lua, odd ones to res; Sample(2) gives lua/file0.vellum3d holding
            // "#0:" and 64 times "a", 67 bytes, and res/file1.vellum3d.
            files[$"{folder}/file{i}.vellum3d"] = Encoding.UTF8.GetBytes($"{salt}#{i}:" + new string((char)('a' + (i % 26)), size));
        }
        return files;
    }

    /// <summary>Every manifest line's file exists in the data folder with its MD5 and size; returns what differs.</summary>
    public static List<string> Mismatches(string dataFolder, string manifestText)
    {
        // Only listed files are looked at: an extra file in the folder is not reported.
        var wrong = new List<string>();
        foreach (var line in manifestText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('|');
            var path = Path.Combine(dataFolder, fields[0]);
            if (!File.Exists(path))
            {
                wrong.Add(fields[0] + " missing");
                continue;
            }
            var content = File.ReadAllBytes(path);
            if (ManifestLine(fields[0], content) != line)
            {
                wrong.Add(fields[0] + " differs");
            }
        }
        return wrong;
    }
}
