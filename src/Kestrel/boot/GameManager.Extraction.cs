using System.Collections;
using System.Globalization;
using VellumEngine;

namespace Kestrel;

public partial class GameManager
{
    /// <summary>Stored preference: the application version whose package was last extracted.</summary>
    public const string VersionKey = "version";

    /// <summary>Stored preference: the build number at the last extraction.</summary>
    public const string BuildCodeKey = "buildcode";

    /// <summary>Extracts the packaged data when the data folder is missing, incomplete or from another build; then checks the version.</summary>
    public void CheckExtractResource()
    {
        if (Application.IsDevelopment)
        {
            CheckWifi();
            return;
        }
        if (IsExtractionCurrent())
        {
            Util.Log("GameManager: data folder is current, no extraction");
            CheckWifi();
            return;
        }
        Send(NotiConst.UPDATE_TIP, "正在解压文件，请耐心等待(解压过程不会产生流量消耗)");
        StartRoutine(OnExtractResource());
    }

    private static bool IsExtractionCurrent()
    {
        var data = Util.DataPath;
        return Directory.Exists(data)
            && Directory.Exists(data + "lua/")
            && File.Exists(data + ManifestLine.FileName)
            && TryParseBuild(Preferences.GetString(BuildCodeKey, "0"), out var stored)
            && ParseBuild(AppConst.BuildVersion) <= stored
            && AppConst.Version == Preferences.GetString(VersionKey, "0.0.0");
    }

    private IEnumerator OnExtractResource()
    {
        Send(NotiConst.SET_PROGRESS_ACTIVE, true);
        var data = Util.DataPath;
        var package = PackagedDataPath();
        Util.Log($"GameManager: extracting {package} into {data}");

        // The marks go first and at once: an extraction cut short must run again in full, and the updates that
        // "resVersion" vouched for are wiped with the old data.
        if (Util.IsDataPathNamed && !IsOursToEmpty(data))
        {
            // The player named this folder (--data or a setting): never wipe someone's documents for a typo.
            Util.LogError($"GameManager: {data} holds files but no {ManifestLine.FileName}: it is not this game's data folder, nothing was deleted");
            ShowNotice("数据目录不可用：" + data + "\n该目录中已有其他文件，却没有本游戏的 files.txt，所以不是本游戏的数据目录；为保护这些文件，游戏没有删除任何内容。\n"
                + "请用 --data 或设置中的 DataPath 指定一个空目录或不存在的目录，然后重新启动。", "退出", false, Application.Quit);
            yield break;
        }
        if (!IsOursToEmpty(data))
        {
            // Our own default folder lost its manifest (a cut extraction, a damaged disk): only we write there.
            Util.LogWarning($"GameManager: {data} has no {ManifestLine.FileName}, extracting the packaged data again in full");
        }

        Preferences.DeleteKey(VersionKey);
        Preferences.DeleteKey(BuildCodeKey);
        Preferences.DeleteKey(ResVersionKey);
        Preferences.Save();

        yield return RunFileStep(data, () =>
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
            Directory.CreateDirectory(data);
        });
        yield return RunFileStep(data + ManifestLine.FileName,
            () => CopyPackagedFile(package + ManifestLine.FileName, data + ManifestLine.FileName, ManifestLine.FileName));
        yield return new WaitForEndOfFrame();

        var manifest = data + ManifestLine.FileName;
        var lines = File.Exists(manifest) ? ManifestLine.SplitLines(File.ReadAllText(manifest)) : new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            var name = ManifestLine.PathOf(lines[i]);
            if (name.Length == 0)
            {
                continue;
            }
            var percent = i * 100 / lines.Count;
            Send(NotiConst.UPDATE_MESSAGE, "正在解压文件：" + percent.ToString(CultureInfo.InvariantCulture) + "%");
            Send(NotiConst.UPDATE_PROGRESS_VALUE, percent);
            if (SafePath.IsSafe(name))
            {
                yield return RunFileStep(data + name, () => CopyPackagedFile(package + name, data + name, name));
            }
            else
            {
                Util.LogError($"GameManager: packaged manifest line \"{name}\" leaves the data folder, refused");
            }
            yield return new WaitForEndOfFrame();
        }

        Preferences.SetString(VersionKey, AppConst.Version);
        Preferences.SetString(BuildCodeKey, AppConst.BuildVersion);
        Preferences.Save();
        Send(NotiConst.UPDATE_TIP, string.Empty);
        Send(NotiConst.UPDATE_MESSAGE, "解包完成!");
        Send(NotiConst.UPDATE_PROGRESS_VALUE, 100);
        Util.Log($"GameManager: extracted {lines.Count} manifest lines");
        yield return new WaitForSeconds(0.1f);
        CheckWifi();
    }

    // A packaged file that cannot be read is skipped: the update comparison finds it missing and fetches it. A
    // target that cannot be written (read-only or full disk) throws, for the retry dialog.
    private static void CopyPackagedFile(string source, string target, string name)
    {
        FileStream input;
        try
        {
            input = File.OpenRead(source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"GameManager: packaged file {name} cannot be read, skipped: {ex.Message}");
            return;
        }
        using (input)
        {
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (File.Exists(target))
            {
                File.Delete(target);
            }
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            input.CopyTo(output);
        }
    }

    private static bool TryParseBuild(string text, out long build) =>
        long.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out build);

    // The platform's build number is ours to trust; a malformed one counts as 0 rather than stopping the boot.
    private static long ParseBuild(string text) => TryParseBuild(text, out var build) ? build : 0;

    /// <summary>
    /// Whether extraction may empty the folder: it does not exist, is empty, or holds the file manifest, which
    /// extraction writes first, so every folder it ever filled, even one cut short, carries it.
    /// </summary>
    internal static bool IsOursToEmpty(string data) =>
        !Directory.Exists(data)
        || !Directory.EnumerateFileSystemEntries(data).Any()
        || File.Exists(Path.Combine(data, ManifestLine.FileName));
}
