/*
 * Covers the resource update of the boot: how the served manifest is compared with the extracted
 * files, what is downloaded, and what the player sees when something fails. InitializeAsync writes
 * the package and records the paths asked of the update server. A test then calls Publish to serve
 * a file set and announce its version, breaks something if need be, starts the harness and runs it
 * to the game start or to a notice. The results are read from the recorded tips, the requested
 * paths, the data folder and the stored version.
 */
using System.Text;
using VellumEngine;

namespace Kestrel.Tests.Boot;

public sealed class UpdateTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();
    /// <summary>
    /// Filled from the update server's event, which may be raised on another thread, so reads and
    /// writes both lock the list.
    /// </summary>
    private readonly List<string> _requested = new();
    private Dictionary<string, byte[]> _packaged = DataFiles.Sample(6);

    public Task InitializeAsync()
    {
        DataFiles.Write(_boot.Package, _packaged);
        _boot.Updates.Requested += path =>
        {
            lock (_requested)
            {
                _requested.Add(path);
            }
        };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    private string[] Requested
    {
        get
        {
            lock (_requested)
            {
                return _requested.ToArray();
            }
        }
    }

    /// <summary>
    /// Writes the files with their manifest and announces the version, so it must come before
    /// Start. The returned manifest text is what Mismatches later compares the data folder with;
    /// damage done to the served files afterwards does not alter it.
    /// </summary>
    private string Publish(Dictionary<string, byte[]> files, string resVersion, bool finalLineBreak = true)
    {
        var manifest = DataFiles.Write(_boot.UpdateFolder, files, finalLineBreak);
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = resVersion };
        return manifest;
    }

    /// <summary>
    /// Copies the packaged set and replaces the files at the given positions with text of a little
    /// over 3000 bytes, leaving _packaged as it was for later comparison.
    /// </summary>
    private Dictionary<string, byte[]> Changed(params int[] indexes)
    {
        var files = new Dictionary<string, byte[]>(_packaged);
        foreach (var i in indexes)
        {
            var name = files.Keys.ElementAt(i);
            files[name] = Encoding.UTF8.GetBytes("changed " + name + new string('z', 3000));
        }
        return files;
    }

    /// <summary>
    /// The unit changes at 1000000 bytes while the divisors are 1024 and 1048576, and fractions are
    /// cut off: 999999 / 1024 gives 976 K, but 1000000 / 1048576 gives 0 M.
    /// </summary>
    [Theory]
    [InlineData(500000L, "488 K")]
    [InlineData(999999L, "976 K")]
    [InlineData(1000000L, "0 M")]
    [InlineData(2621440L, "2 M")]
    [InlineData(1023L, "0 K")]
    public void SizeText_shows_whole_kilobytes_or_megabytes(long size, string expected) =>
        Assert.Equal(expected, GameManager.SizeText(size));

    /// <summary>
    /// The month's place holds the minutes: 23 December, 15:07:09 becomes 2026 07 23 03 07 09,
    /// where 07 stands in for month 12 and 15 hours turn into 03.
    /// </summary>
    [Fact]
    public void UpdateStamp_reads_mm_as_minutes_and_hh_as_the_twelve_hour_clock() =>
        Assert.Equal("20260723030709", GameManager.UpdateStamp(new DateTime(2026, 12, 23, 15, 7, 9)));

    [Fact]
    public void Newer_resources_download_exactly_the_changed_files_and_move_res_version_only_at_the_end()
    {
        var manifest = Publish(Changed(1, 4), "2");
        // Small, delayed chunks stretch the download so that the test can stop in the middle of it
        // and see that the version is not stored yet.
        _boot.Updates.ChunkSize = 256;
        _boot.Updates.ChunkDelay = TimeSpan.FromMilliseconds(2);
        _boot.Start();
        _boot.RunUntil(() => _boot.View.Texts(NotiConst.UPDATE_TIP).Any(t => t.StartsWith("下载更新...", StringComparison.Ordinal)), "the download");

        Assert.Equal(string.Empty, Preferences.GetString(GameManager.ResVersionKey));
        _boot.RunToGameStart();

        Assert.Equal("2", Preferences.GetString(GameManager.ResVersionKey));
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
        Assert.Equal(new[] { "/update/files.txt", "/update/res/file1.vellum3d", "/update/lua/file4.vellum3d" }, Requested);
        // The percentage counts the files finished before the current one: 0 of 2 gives 0%, 1 of 2
        // gives 50%, and the end is announced by its own text, not by 100%.
        Assert.Equal(new[] { "下载更新...0%", "下载更新...50%", "更新完成!!" },
            _boot.View.Texts(NotiConst.UPDATE_TIP).Where(t => t.StartsWith("下载", StringComparison.Ordinal) || t.StartsWith("更新", StringComparison.Ordinal)));
        Assert.Equal(2, _boot.Game.DownloadUrls.Count);
        Assert.Equal(new FileInfo(_boot.Data + "res/file1.vellum3d").Length + new FileInfo(_boot.Data + "lua/file4.vellum3d").Length, _boot.Game.UpdateSize);
    }

    /// <summary>
    /// Step i of n shows i * 100 / n + 1 in whole numbers. Ten lines give 1, 11, up to 91. A final
    /// line break adds an empty eleventh entry that counts in n but shows no step, so the second
    /// step is 100 / 11 + 1 = 10 and the last is 900 / 11 + 1 = 82.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 11, 21, 31, 41, 51, 61, 71, 81, 91 })]
    [InlineData(true, new[] { 1, 10, 19, 28, 37, 46, 55, 64, 73, 82 })]
    public void The_comparison_shows_one_step_per_line(bool finalLineBreak, int[] expected)
    {
        _packaged = DataFiles.Sample(10);
        DataFiles.Write(_boot.Package, _packaged);
        Publish(_packaged, "3", finalLineBreak);
        _boot.Start();
        _boot.RunToGameStart();

        var steps = _boot.View.Texts(NotiConst.UPDATE_TIP).Where(t => t.StartsWith("正在检测版本...", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected.Select(p => "正在检测版本..." + p + "%"), steps);
        Assert.Equal("3", Preferences.GetString(GameManager.ResVersionKey));
        Assert.Single(Requested);
    }

    [Fact]
    public void Stored_res_version_at_the_announced_one_fetches_no_manifest()
    {
        Publish(Changed(0), "12");
        _boot.Start();
        _boot.RunUntil(() => Preferences.HasKey(GameManager.BuildCodeKey), "the extraction");
        // Stored by hand once the build code key shows that the extraction is over. File 0 differs
        // on the server, yet equal versions mean that not even the manifest is requested.
        Preferences.SetString(GameManager.ResVersionKey, "12");
        _boot.RunToGameStart();

        Assert.Empty(Requested);
    }

    public static TheoryData<string> BrokenManifests => new() { "missing", "two fields", "escaping path", "size not a number" };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void Broken_manifest_shows_update_failed_and_starts_the_game_with_its_data(string kind)
    {
        Publish(Changed(0), "2");
        var manifest = Path.Combine(_boot.UpdateFolder, "files.txt");
        switch (kind)
        {
            case "missing":
                File.Delete(manifest);
                break;
            case "two fields":
                File.AppendAllText(manifest, "lua/extra.vellum3d|0123\n");
                break;
            // The bad entry goes first and has a checksum of normal length and a numeric size, so
            // the path is the one thing wrong with it.
            case "escaping path":
                File.WriteAllText(manifest, "../escaped.txt|" + new string('0', 32) + "|3\n" + File.ReadAllText(manifest));
                break;
            default:
                File.AppendAllText(manifest, "lua/extra.vellum3d|" + new string('0', 32) + "|big\n");
                break;
        }
        _boot.Start();
        _boot.RunToGameStart();

        Assert.Contains("更新失败!", _boot.View.Texts(NotiConst.UPDATE_TIP));
        Assert.Equal(string.Empty, Preferences.GetString(GameManager.ResVersionKey));
        Assert.False(File.Exists(Path.Combine(_boot.Root, "escaped.txt")));
        // File 0 is changed and listed properly, yet it is not requested either: one bad line,
        // even the last, rejects the whole manifest before any download.
        Assert.DoesNotContain(Requested, p => p.Contains("vellum3d", StringComparison.Ordinal));
    }

    public static TheoryData<string> BrokenFiles => new() { "missing on the server", "wrong checksum" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Failed_file_download_offers_a_retry_and_keeps_the_previous_file(string kind)
    {
        Publish(Changed(2), "2");
        var served = Path.Combine(_boot.UpdateFolder, "lua/file2.vellum3d");
        if (kind == "missing on the server")
        {
            File.Delete(served);
        }
        else
        {
            // The manifest keeps the checksum of the published contents, so this file arrives
            // complete but does not match.
            File.WriteAllText(served, "tampered on the way");
        }
        _boot.Start();
        _boot.RunToNotice();

        var local = _boot.Data + "lua/file2.vellum3d";
        Assert.Contains("更新失败!" + local, _boot.View.Texts(NotiConst.UPDATE_TIP));
        Assert.Equal("重试", _boot.Notice.Last!.Value.Button);
        Assert.Equal(0, _boot.GameStarts);
        // The old file survives because the download goes to a staged name beside it; neither the
        // staged file nor its temporary may remain after the failure. Unlike a broken manifest, a
        // failed file holds the game back until a retry.
        Assert.Equal(_packaged["lua/file2.vellum3d"], File.ReadAllBytes(local));
        Assert.False(File.Exists(local + UpdateManifest.StagedSuffix));
        Assert.False(File.Exists(local + UpdateManifest.StagedSuffix + DownloadTransfer.TempSuffix));
        Assert.Equal(string.Empty, Preferences.GetString(GameManager.ResVersionKey));
    }

    [Fact]
    public void Mobile_data_asks_with_the_size_before_downloading()
    {
        var manifest = Publish(Changed(0, 3), "2");
        GameManager.WifiProbe = () => false;
        _boot.Start();
        _boot.RunToNotice();

        // Two changed files of a little over 3000 bytes make just over 6000, which is shown as 5
        // K. Up to the confirmation, the manifest is the one thing requested.
        Assert.Equal(("当前的网络不是WIFI，下载会使用您的流量！\n文件大小：5 K", "下载", false), _boot.Notice.Last);
        Assert.Single(Requested);
        _boot.Notice.Confirm();
        _boot.RunToGameStart();
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
    }

    [Fact]
    public void Upper_case_checksums_mark_every_file_changed_and_the_downloads_still_verify()
    {
        var manifest = Publish(_packaged, "2");
        // Lines with exactly three fields get their checksum in upper case; others, such as an
        // empty last line, pass through unchanged.
        var upper = string.Join("\n", manifest.Split('\n').Select(l => l.Split('|') is { Length: 3 } f ? $"{f[0]}|{f[1].ToUpperInvariant()}|{f[2]}" : l));
        File.WriteAllText(Path.Combine(_boot.UpdateFolder, "files.txt"), upper);
        _boot.Start();
        _boot.RunToGameStart();

        // The comparison with the local files is case-sensitive, so all of them are fetched
        // although none differ, while the check after the download accepts either case. The extra
        // request is the manifest.
        Assert.Equal(_packaged.Count, _boot.Game.DownloadUrls.Count);
        Assert.Equal(_packaged.Count + 1, Requested.Length);
        Assert.Equal("2", Preferences.GetString(GameManager.ResVersionKey));
    }

    [Fact]
    public void A_localisation_bundle_anywhere_in_the_url_marks_the_table_for_reloading()
    {
        // The package has no such file, so the update has to download it, and its URL is what sets
        // the flag.
        var files = new Dictionary<string, byte[]>(_packaged) { ["localization.vellum3d"] = Encoding.UTF8.GetBytes("table") };
        Publish(files, "2");
        _boot.Start();
        _boot.RunToGameStart();

        Assert.True(_boot.Game.LocalizationUpdated);
    }
}
