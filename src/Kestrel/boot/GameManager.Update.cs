using System.Collections;
using System.Globalization;
using VellumEngine;

namespace Kestrel;

public partial class GameManager
{
    /// <summary>Stored preference: the resource version that is completely present in the data folder.</summary>
    public const string ResVersionKey = "resVersion";

    private readonly List<string> _downloadMd5 = new();
    private readonly List<long> _downloadSize = new();
    private readonly HashSet<string> _failedDownloads = new(StringComparer.Ordinal);
    private byte[] _remoteManifest = [];

    // Room for a long path, the checksum and the size on each manifest line.
    private const int MaxManifestLineBytes = 1024;

    /// <summary>The most lines the update server's manifest may have; a deployment setting.</summary>
    internal static int ManifestMaxLines
    {
        get => BootSettings.Current.ManifestMaxLines;
        set => BootSettings.Current.ManifestMaxLines = value;
    }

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
            StartRoutine(FinishUpdate(localization: false, downloaded: false));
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
        using var request = WebRequest.Get(manifestUrl, (long)ManifestMaxLines * MaxManifestLineBytes);
        yield return request;
        if (request.IsTooLarge)
        {
            RefuseManifest(request.Error!);
            yield break;
        }
        if (request.IsNetworkError || request.StatusCode != 200)
        {
            Util.LogWarning($"GameManager: manifest download failed: {request.Error ?? "HTTP status " + request.StatusCode}");
            OnUpdateFailed(string.Empty);
            yield break;
        }

        // The whole manifest is checked before the update acts on any of it; nothing is written until the end.
        var text = request.Text;
        var lineCount = UpdateManifest.CountNonEmptyLines(text);
        if (lineCount > ManifestMaxLines)
        {
            RefuseManifest($"{lineCount} lines, more than the {ManifestMaxLines} allowed");
            yield break;
        }
        UpdateManifest manifest;
        try
        {
            manifest = UpdateManifest.Parse(text);
        }
        catch (InvalidDataException ex)
        {
            Util.LogWarning($"GameManager: broken manifest: {ex.Message}");
            OnUpdateFailed(string.Empty);
            yield break;
        }
        _remoteManifest = request.Bytes;
        yield return new WaitForEndOfFrame();

        downloadURL.Clear();
        downloadFilePath.Clear();
        _downloadMd5.Clear();
        _downloadSize.Clear();
        updateSize = 0;
        foreach (var (index, line) in manifest.Entries)
        {
            if (BlockedBy(data, line.Path) is { } blocker)
            {
                Util.LogWarning($"GameManager: broken manifest line {index + 1}: {line.Path} cannot be written, {blocker} is in the way");
                OnUpdateFailed(string.Empty);
                yield break;
            }
            var target = data + line.Path;
            if (!IsCurrent(target, line.Md5))
            {
                AddDownload(stamp, target, line);
            }
            var p = index * 100 / manifest.LineCount;
            Send(NotiConst.UPDATE_TIP, "正在检测版本..." + (p + 1).ToString(CultureInfo.InvariantCulture) + "%");
            Send(NotiConst.UPDATE_PROGRESS_VALUE, p + 1);
            yield return new WaitForEndOfFrame();
        }
        Util.Log($"GameManager: {downloadURL.Count} files to download, {updateSize} bytes");
        ConfirmUpdateResource();
    }

    // The previous data is untouched: the player is told why and plays on with it.
    private void RefuseManifest(string why)
    {
        Util.LogError($"GameManager: the update manifest is refused: {why}");
        ShowNotice("更新失败：更新文件列表过大，将使用当前资源进入游戏。", "确定", false, OnResourceInited);
    }

    // A file where a folder of the path must be, or a folder where the file must be: no retry could ever write it.
    private static string? BlockedBy(string data, string path)
    {
        for (var slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
        {
            if (File.Exists(data + path[..slash]))
            {
                return path[..slash];
            }
        }
        return Directory.Exists(data + path) ? path : null;
    }

    private static bool IsCurrent(string local, string md5) => File.Exists(local) && md5 == LocalMd5(local);

    private void AddDownload(string stamp, string local, ManifestLine line)
    {
        downloadURL.Add(AppConst.UpdateUrl + line.Path + "?v=" + stamp);
        downloadFilePath.Add(local);
        _downloadMd5.Add(line.Md5);
        _downloadSize.Add(line.Size);
        // The manifest's total was summed checked, so the part of it that changed cannot overflow.
        updateSize += line.Size;
    }

    // Each file is fetched and verified beside the one it replaces; the old files stay until every new one is in.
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
            var staged = downloadFilePath[i] + UpdateManifest.StagedSuffix;
            if (url.Contains("localization.vellum3d", StringComparison.Ordinal))
            {
                localization = true;
            }
            var p = i * 100 / count;
            Send(NotiConst.UPDATE_TIP, "下载更新..." + p.ToString(CultureInfo.InvariantCulture) + "%");
            Send(NotiConst.UPDATE_PROGRESS_VALUE, p);
            BeginDownload(url, staged, _downloadMd5[i], _downloadSize[i]);
            while (!IsDownOK(staged))
            {
                if (IsDownFailed(staged))
                {
                    OnDownloadFailed(downloadFilePath[i]);
                    yield break;
                }
                yield return new WaitForEndOfFrame();
            }
        }
        yield return FinishUpdate(localization, downloaded: true);
    }

    // The previous version stays runnable: a start on a folder of mixed versions is never offered, only the retry.
    private void OnDownloadFailed(string file)
    {
        Util.LogWarning($"GameManager: update failed [{file}], the previous resources stay in place");
        foreach (var local in downloadFilePath)
        {
            TryDelete(local + UpdateManifest.StagedSuffix);
        }
        Send(NotiConst.UPDATE_TIP, "更新失败!" + file);
        ShowNotice("更新失败，请检查网络后重试。\n" + file, Retry, false, CheckDifferenceSize);
    }

    // Every new file is verified by now: they replace the old ones, then the manifest is replaced whole, and only
    // then does "resVersion" move. A kill in between leaves the old "resVersion", so the next start compares again.
    private IEnumerator FinishUpdate(bool localization, bool downloaded)
    {
        foreach (var local in downloadFilePath)
        {
            yield return RunFileStep(local, () => File.Move(local + UpdateManifest.StagedSuffix, local, overwrite: true));
        }
        var data = Util.DataPath;
        if (_remoteManifest.Length > 0)
        {
            var bytes = _remoteManifest;
            yield return RunFileStep(data + ManifestLine.FileName, () =>
            {
                Directory.CreateDirectory(data);
                WriteAtomically(data + ManifestLine.FileName, bytes);
            });
        }
        if (localization)
        {
            // The new localisation bundle replaced the one the table was read from at start.
            LocalizationUpdated = true;
            facade.GetManager<LocalizationManager>(ManagerName.Localization)?.LoadLocalization();
        }
        StoreResVersion();
        if (downloaded)
        {
            Send(NotiConst.UPDATE_TIP, "更新完成!!");
            Send(NotiConst.UPDATE_PROGRESS_VALUE, 100);
            Util.Log($"GameManager: update to resources {resVer} complete");
        }
        OnResourceInited();
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover is overwritten by the next download of the same file.
        }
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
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
