using System.Collections;
using System.Globalization;
using VellumEngine;

namespace Kestrel;

public partial class GameManager
{
    /// <summary>Stored preference: the resource version that is completely present in the data folder.</summary>
    public const string ResVersionKey = "resVersion";

    private readonly List<string> downloadMd5 = new();
    private readonly List<long> downloadSize = new();
    private readonly HashSet<string> _failedDownloads = new(StringComparer.Ordinal);

    /// <summary>The URLs of the changed files the last comparison found.</summary>
    public IReadOnlyList<string> DownloadUrls => downloadURL;

    /// <summary>The total bytes the last comparison found to download.</summary>
    public long UpdateSize => updateSize;

    /// <summary>Starts the size check: compares the server's manifest with the data folder.</summary>
    public void CheckDifferenceSize() => StartRoutine(OnCheckDifferenceSize());

    /// <summary>The cache-busting stamp: "yyyymmddhhmmss" as the date-format convention reads it (mm is minutes, hh the 12-hour clock).</summary>
    public static string UpdateStamp(DateTime now) => now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>The download size as the mobile-data dialog shows it: whole K up to 999999 bytes, else whole M.</summary>
    public static string SizeText(long size) =>
        size <= 999999
            ? (size / 1024).ToString(CultureInfo.InvariantCulture) + " K"
            : (size / 1048576).ToString(CultureInfo.InvariantCulture) + " M";

    /// <summary>Starts the game when nothing needs downloading, else downloads, asking first on mobile data.</summary>
    public void ConfirmUpdateResource()
    {
        if (downloadURL.Count == 0)
        {
            StoreResVersion();
            OnResourceInited();
            return;
        }
        // Changed files that the manifest declares empty still have to be fetched, but cost no data worth asking about.
        if (updateSize <= 0 || WifiProbe())
        {
            OnUpdateResource();
            return;
        }
        ShowNotice("当前的网络不是WIFI，下载会使用您的流量！\n文件大小：" + SizeText(updateSize), "下载", false, OnUpdateResource);
    }

    /// <summary>Starts the download task.</summary>
    public void OnUpdateResource()
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(OnDownloadResource());
        }
    }

    /// <summary>Queues one download on the worker, with <see cref="OnThreadCompleted"/> as its callback.</summary>
    public void BeginDownload(string url, string file) => BeginDownload(url, file, null, null);

    /// <summary>Queues one download that must match the manifest's MD5 and size before it replaces the file.</summary>
    public void BeginDownload(string url, string file, string? md5, long? size)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        if (md5 is not null && size is not null)
        {
            ev.evParams.Add(md5);
            ev.evParams.Add(size.Value);
        }
        var worker = ThreadManager;
        if (worker is null)
        {
            Util.LogError($"GameManager: no worker to download {url}");
            MarkFailed(file);
            return;
        }
        worker.AddEvent(ev, OnThreadCompleted);
    }

    /// <summary>Records a finished download (on the worker's notification thread); other notifications are ignored.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evParam is null)
        {
            return;
        }
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                lock (downloadFiles)
                {
                    downloadFiles.Add(data.evParam.ToString()!);
                }
                break;
            case Kestrel.ThreadManager.DownloadFailed:
                MarkFailed(data.evParam.ToString()!);
                break;
        }
    }

    /// <summary>Whether the download of exactly this path has finished.</summary>
    public bool IsDownOK(string file)
    {
        lock (downloadFiles)
        {
            return downloadFiles.Contains(file);
        }
    }

    /// <summary>Shows the failure with the file's path, then starts the game with the data it has.</summary>
    public void OnUpdateFailed(string file)
    {
        Util.LogWarning($"GameManager: update failed [{file}]");
        Send(NotiConst.UPDATE_TIP, "更新失败!" + file);
        OnResourceInited();
    }

    private bool IsDownFailed(string file)
    {
        lock (downloadFiles)
        {
            return _failedDownloads.Contains(file);
        }
    }

    private void MarkFailed(string file)
    {
        lock (downloadFiles)
        {
            _failedDownloads.Add(file);
        }
    }

    private IEnumerator OnCheckDifferenceSize()
    {
        if (resVer.Length == 0)
        {
            OnResourceInited();
            yield break;
        }
        var stored = Preferences.GetString(ResVersionKey, "0");
        if (stored.Length != 0 && long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var local)
            && local >= long.Parse(resVer, CultureInfo.InvariantCulture))
        {
            Util.Log($"GameManager: resources {stored} are current");
            OnResourceInited();
            yield break;
        }

        var data = Util.DataPath;
        var stamp = UpdateStamp(DateTime.Now);
        var manifestUrl = AppConst.UpdateUrl + ManifestLine.FileName + "?v=" + stamp;
        Util.Log($"GameManager: resources {stored} → {resVer}, fetching {manifestUrl}");
        using var request = WebRequest.Get(manifestUrl);
        yield return request;
        if (request.IsNetworkError || request.StatusCode != 200)
        {
            Util.LogWarning($"GameManager: manifest download failed: {request.Error ?? "HTTP status " + request.StatusCode}");
            OnUpdateFailed(string.Empty);
            yield break;
        }

        var bytes = request.Bytes;
        yield return RunFileStep(data + ManifestLine.FileName, () =>
        {
            Directory.CreateDirectory(data);
            WriteAtomically(data + ManifestLine.FileName, bytes);
        });
        var lines = request.Text.Split('\n');
        yield return new WaitForEndOfFrame();

        downloadURL.Clear();
        downloadFilePath.Clear();
        downloadMd5.Clear();
        downloadSize.Clear();
        updateSize = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
            {
                continue;
            }
            if (!ManifestLine.TryParse(lines[i], out var line))
            {
                Util.LogWarning($"GameManager: broken manifest line {i + 1}: \"{lines[i].TrimEnd('\r')}\"");
                OnUpdateFailed(string.Empty);
                yield break;
            }
            var target = data + line.Path;
            var current = false;
            yield return RunFileStep(target, () => current = PrepareLocalFile(target, line.Md5));
            if (!current)
            {
                AddDownload(stamp, target, line);
            }
            var p = i * 100 / lines.Length;
            Send(NotiConst.UPDATE_TIP, "正在检测版本..." + (p + 1).ToString(CultureInfo.InvariantCulture) + "%");
            Send(NotiConst.UPDATE_PROGRESS_VALUE, p + 1);
            yield return new WaitForEndOfFrame();
        }
        Util.Log($"GameManager: {downloadURL.Count} files to download, {updateSize} bytes");
        ConfirmUpdateResource();
    }

    // Whether the local file is current; a changed one is deleted so no stale copy outlives a cut download.
    private static bool PrepareLocalFile(string local, string md5)
    {
        var folder = Path.GetDirectoryName(local);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        if (File.Exists(local) && md5 == LocalMd5(local))
        {
            return true;
        }
        if (File.Exists(local))
        {
            File.Delete(local);
        }
        return false;
    }

    private void AddDownload(string stamp, string local, ManifestLine line)
    {
        downloadURL.Add(AppConst.UpdateUrl + line.Path + "?v=" + stamp);
        downloadFilePath.Add(local);
        downloadMd5.Add(line.Md5);
        downloadSize.Add(line.Size);
        updateSize += line.Size;
    }

    private IEnumerator OnDownloadResource()
    {
        var localization = false;
        lock (downloadFiles)
        {
            downloadFiles.Clear();
            _failedDownloads.Clear();
        }
        Send(NotiConst.SET_PROGRESS_ACTIVE, true);
        var count = downloadURL.Count;
        for (var i = 0; i < count; i++)
        {
            var url = downloadURL[i];
            var local = downloadFilePath[i];
            if (url.Contains("localization.vellum3d", StringComparison.Ordinal))
            {
                localization = true;
            }
            var p = i * 100 / count;
            Send(NotiConst.UPDATE_TIP, "下载更新..." + p.ToString(CultureInfo.InvariantCulture) + "%");
            Send(NotiConst.UPDATE_PROGRESS_VALUE, p);
            BeginDownload(url, local, downloadMd5[i], downloadSize[i]);
            while (!IsDownOK(local))
            {
                if (IsDownFailed(local))
                {
                    OnUpdateFailed(local);
                    yield break;
                }
                yield return new WaitForEndOfFrame();
            }
        }
        if (localization)
        {
            // The new localisation bundle replaced the one the table was read from at start.
            LocalizationUpdated = true;
            facade.GetManager<LocalizationManager>(ManagerName.Localization)?.LoadLocalization();
        }
        StoreResVersion();
        Send(NotiConst.UPDATE_TIP, "更新完成!!");
        Send(NotiConst.UPDATE_PROGRESS_VALUE, 100);
        Util.Log($"GameManager: update to resources {resVer} complete");
        OnResourceInited();
    }

    // Saved at once, not only at the game start: the data folder is complete now, and a quit before the scripts
    // start should not cost the next start a comparison.
    private void StoreResVersion()
    {
        Preferences.SetString(ResVersionKey, resVer);
        Preferences.Save();
    }

    /// <summary>Whether the last update replaced the localisation bundle, so its table must be read again.</summary>
    public bool LocalizationUpdated { get; private set; }

    // An unreadable local file counts as changed: the download replaces it.
    private static string? LocalMd5(string file)
    {
        try
        {
            return Util.md5file(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // The manifest is replaced whole or not at all, so a cut write never leaves half a manifest.
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
