/*
 * Covers the copying of the packaged files into the data folder: when it runs, when it is skipped,
 * what it deletes and what it refuses. The tests write a package with DataFiles, start the boot
 * and step it to the version check, which comes after the extraction or its skipping. There they
 * read the shown texts, the stored marks and the files on disk. Tests of a second start call Kill
 * in between and rely on preferences and data folder outliving it.
 */
using VellumEngine;

namespace Kestrel.Tests.Boot;

using Util = Kestrel.Util;

/// <summary>
/// The tests change state shared by the whole process, such as AppConst and an environment
/// variable; classes in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ExtractionTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    /// <summary>
    /// True when the unpacking tip is among the view's recorded texts. The test of the second start
    /// needs this record to cover the current start only.
    /// </summary>
    private bool Extracting => _boot.View.Texts(NotiConst.UPDATE_TIP).Contains("正在解压文件，请耐心等待(解压过程不会产生流量消耗)");

    private void RunToVersionCheck() =>
        _boot.RunUntil(() => _boot.View.Texts(NotiConst.UPDATE_TIP).Contains("正在连接服务器..."), "the version check");

    [Fact]
    public void First_start_copies_every_file_shows_progress_and_stores_the_marks()
    {
        var manifest = DataFiles.Write(_boot.Package, DataFiles.Sample(4));
        _boot.Start();
        RunToVersionCheck();

        Assert.True(Extracting);
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
        // Four files make steps of 25. Take(5) leaves out whatever the later boot steps report.
        Assert.Equal(new[] { 0, 25, 50, 75, 100 }, _boot.View.Progress().Take(5));
        // The last message is the completion text and not a line with 100%; empty messages are
        // filtered out first.
        Assert.Equal(new[] { "正在解压文件：0%", "正在解压文件：25%", "正在解压文件：50%", "正在解压文件：75%", "解包完成!" },
            _boot.View.Texts(NotiConst.UPDATE_MESSAGE).Where(t => t.Length > 0).Take(5));
        Assert.Equal("1.0.0", Preferences.GetString(GameManager.VersionKey));
        Assert.Equal("1", Preferences.GetString(GameManager.BuildCodeKey));
    }

    [Fact]
    public void Second_start_with_the_same_version_and_build_skips_extraction()
    {
        DataFiles.Write(_boot.Package, DataFiles.Sample(2));
        _boot.Start();
        RunToVersionCheck();
        _boot.Kill();

        _boot.Start();
        RunToVersionCheck();
        Assert.False(Extracting);
    }

    /// <summary>
    /// Without a manifest the folder cannot be recognised as game data, so the boot must stop at a
    /// dialog naming it, before it deletes or copies anything.
    /// </summary>
    [Fact]
    public void A_data_folder_holding_other_files_is_never_emptied()
    {
        DataFiles.Write(_boot.Package, DataFiles.Sample(2));
        Directory.CreateDirectory(_boot.Data);
        File.WriteAllText(_boot.Data + "thesis.odt", "someone's work");
        _boot.Start();
        _boot.RunToNotice();

        Assert.Equal("someone's work", File.ReadAllText(_boot.Data + "thesis.odt"));
        Assert.Contains(_boot.Data, _boot.Notice.Last!.Value.Tips);
        Assert.False(File.Exists(_boot.Data + ManifestLine.FileName));
    }

    public static TheoryData<string> RepairCases => new() { "higher build", "lua folder removed", "marks never saved" };

    /// <summary>
    /// Each case spoils one thing the boot checks before it skips the extraction: the stored build,
    /// the lua folder or the stored version. One is enough for a full new copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepairCases))]
    public void Changed_build_or_broken_data_folder_extracts_again_in_full(string change)
    {
        var manifest = DataFiles.Write(_boot.Package, DataFiles.Sample(4));
        _boot.Start();
        RunToVersionCheck();
        _boot.Kill();
        // Not listed in the manifest, so it disappears only if the folder is emptied before the
        // copying. Mismatches alone would not notice it.
        File.WriteAllText(_boot.Data + "stale.txt", "left from the old data");
        switch (change)
        {
            case "higher build":
                // The first start stored build "1", so "2" counts as a newer package over old
                // data.
                AppConst.BuildVersion = "2";
                break;
            case "lua folder removed":
                Directory.Delete(_boot.Data + "lua", recursive: true);
                break;
            default:
                Preferences.DeleteKey(GameManager.VersionKey);
                break;
        }

        _boot.Start();
        RunToVersionCheck();
        Assert.True(Extracting);
        Assert.False(File.Exists(_boot.Data + "stale.txt"));
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
    }

    [Fact]
    public void Unreadable_or_escaping_packaged_lines_are_skipped_and_logged_the_rest_is_copied()
    {
        var files = DataFiles.Sample(3);
        DataFiles.Write(_boot.Package, files);
        // The manifest still lists this file, so the copy meets a line whose source is gone.
        File.Delete(Path.Combine(_boot.Package, "res/file1.vellum3d"));
        // Write ended the manifest with a line break, so this starts a line of its own; the second
        // break adds an empty line, which must do no harm either.
        File.AppendAllText(Path.Combine(_boot.Package, "files.txt"), "../escaped.txt|00|1\n\n");
        // The source exists, so a missing copy shows that the line was refused and not merely that
        // there was nothing to read.
        File.WriteAllText(Path.Combine(_boot.Package, "..", "escaped.txt"), "beside the package");
        using var log = Log.Capture();

        _boot.Start();
        RunToVersionCheck();

        Assert.True(File.Exists(_boot.Data + "lua/file0.vellum3d"));
        Assert.True(File.Exists(_boot.Data + "lua/file2.vellum3d"));
        Assert.False(File.Exists(_boot.Data + "res/file1.vellum3d"));
        Assert.False(File.Exists(Path.Combine(_boot.Root, "escaped.txt")));
        Assert.True(log.Contains(LogLevel.Error, "res/file1.vellum3d cannot be read, skipped"));
        Assert.True(log.Contains(LogLevel.Error, "\"../escaped.txt\" leaves the data folder, refused"));
        // Skipped lines do not keep the extraction from counting as complete.
        Assert.Equal("1", Preferences.GetString(GameManager.BuildCodeKey));
    }

    [Fact]
    public void The_check_runs_while_the_logo_still_shows()
    {
        DataFiles.Write(_boot.Package, DataFiles.Sample(1));
        _boot.Start(withLogo: true);
        RunToVersionCheck();

        Assert.True(Extracting);
        Assert.NotNull(SceneObject.Find("LOGO"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_with_files_but_no_manifest_is_refused_when_named_and_extracted_again_when_our_own(bool named)
    {
        var manifest = DataFiles.Write(_boot.Package, DataFiles.Sample(2));
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Keeps the default data folder inside the test's own root, away from the real one of the
        // user running the tests. The variable belongs to the process, hence the restore in the
        // finally block.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_boot.Root, "xdg"));
        try
        {
            _boot.Start();
            if (!named)
            {
                // These settings name no data folder, so Util.DataPath falls back to a place below
                // XDG_DATA_HOME. It must be read after this call.
                AppConst.Configure(new DeploymentSettings { UrlTest = _boot.Info.Url, UrlOnline = _boot.Info.Url });
            }
            var data = Util.DataPath;
            Directory.CreateDirectory(data + "lua");
            // Same contents in both cases, a lua folder and a file but no manifest; only who chose
            // the folder decides between refusing and emptying it.
            File.WriteAllText(data + "notes.txt", "mine");

            if (named)
            {
                _boot.RunToNotice();
                Assert.Equal("退出", _boot.Notice.Last!.Value.Button);
                Assert.Contains("--data", _boot.Notice.Last!.Value.Tips);
                Assert.Contains("files.txt", _boot.Notice.Last!.Value.Tips);
                Assert.True(File.Exists(data + "notes.txt"));
            }
            else
            {
                Assert.StartsWith(Path.Combine(_boot.Root, "xdg"), data);
                RunToVersionCheck();
                Assert.False(File.Exists(data + "notes.txt"));
                Assert.Empty(DataFiles.Mismatches(data, manifest));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }
}
