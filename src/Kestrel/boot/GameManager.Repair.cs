using System.Collections;
using VellumEngine;

namespace Kestrel;

public partial class GameManager
{
    // Each start failure checks the folder once; a failure after a clean check is the scripts' own.
    private bool _dataChecked;
    private bool _scriptsStarted;

    // A folder marked current can still be damaged (a truncated bundle, a deleted script): before giving up on a
    // start, the data folder is checked against files.txt and what is wrong is extracted or downloaded again.
    private void OnStartFailed(string what, Action whenClean)
    {
        if (_dataChecked || Application.IsDevelopment)
        {
            whenClean();
            return;
        }
        Util.LogWarning($"GameManager: {what}; checking the data folder against {ManifestLine.FileName}");
        StartRoutine(RepairDataFolder(whenClean));
    }

    private IEnumerator RepairDataFolder(Action whenClean)
    {
        _dataChecked = true;
        var data = Util.DataPath;
        var wrong = new List<ManifestLine>();
        foreach (var line in LocalManifest(data))
        {
            if (!Matches(data + line.Path, line))
            {
                wrong.Add(line);
            }
            // One file per frame, as the comparison of an update paces its MD5 reads.
            yield return null;
        }
        if (wrong.Count == 0)
        {
            Util.Log($"GameManager: the data folder matches {ManifestLine.FileName}");
            whenClean();
            yield break;
        }
        Util.LogWarning($"GameManager: {wrong.Count} files differ from {ManifestLine.FileName}, repairing: " + string.Join(", ", wrong.Take(5).Select(l => l.Path)));
        var failed = new List<string>();
        foreach (var line in wrong)
        {
            var repaired = false;
            yield return RepairFile(data, line, done => repaired = done);
            if (!repaired)
            {
                failed.Add(line.Path);
            }
        }
        if (failed.Count > 0)
        {
            Util.LogError($"GameManager: {failed.Count} data files cannot be repaired: " + string.Join(", ", failed.Take(5)));
            ShowNotice("数据文件已损坏，修复失败，请检查网络后重试。\n" + string.Join("\n", failed.Take(3)), Retry, false,
                () => StartRoutine(RepairDataFolder(RestartGame)));
            yield break;
        }
        Util.Log("GameManager: the data folder is repaired, starting the game again");
        RestartGame();
    }

    // The packaged copy when it is the file files.txt names, else a download from the update server.
    private IEnumerator RepairFile(string data, ManifestLine line, Action<bool> result)
    {
        var target = data + line.Path;
        var staged = target + UpdateManifest.StagedSuffix;
        var packaged = PackagedDataPath() + line.Path;
        if (Matches(packaged, line))
        {
            yield return RunFileStep(target, () =>
            {
                File.Copy(packaged, staged, overwrite: true);
                File.Move(staged, target, overwrite: true);
            });
            result(true);
            yield break;
        }
        if (AppConst.UpdateUrl.Length == 0)
        {
            result(false);
            yield break;
        }
        lock (downloadFiles)
        {
            downloadFiles.Remove(staged);
            _failedDownloads.Remove(staged);
        }
        BeginDownload(AppConst.UpdateUrl + line.Path + "?v=" + UpdateStamp(DateTime.Now), staged, line.Md5, line.Size);
        while (!IsDownOK(staged))
        {
            if (IsDownFailed(staged))
            {
                result(false);
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }
        var moved = false;
        yield return RunFileStep(target, () =>
        {
            File.Move(staged, target, overwrite: true);
            moved = true;
        });
        result(moved);
    }

    // A start that ran scripts left a used Lua state: the next one gets a fresh script manager.
    private void RestartGame()
    {
        if (_scriptsStarted)
        {
            _scriptsStarted = false;
            facade.RemoveManager(ManagerName.Lua);
            facade.AddManager<LuaManager>(ManagerName.Lua);
        }
        StartRoutine(RestartOnNextFrame());
    }

    private IEnumerator RestartOnNextFrame()
    {
        // The removed script manager is destroyed at the end of this frame; the start must find the new one.
        yield return null;
        OnResourceInited();
    }

    private static IEnumerable<ManifestLine> LocalManifest(string data)
    {
        string text;
        try
        {
            text = File.ReadAllText(data + ManifestLine.FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning($"GameManager: {ManifestLine.FileName} cannot be read: {ex.Message}");
            return [];
        }
        var lines = new List<ManifestLine>();
        foreach (var text1 in ManifestLine.SplitLines(text))
        {
            if (ManifestLine.TryParse(text1, out var line))
            {
                lines.Add(line);
            }
        }
        return lines;
    }

    // The size first, as it costs no read; the MD5 only for a file of the right size.
    private static bool Matches(string file, ManifestLine line)
    {
        var info = new FileInfo(file);
        return info.Exists && info.Length == line.Size
            && string.Equals(LocalMd5(file), line.Md5, StringComparison.OrdinalIgnoreCase);
    }

}
