/*
 * Puts a file or folder where the boot is about to write and follows it through the failure and
 * the retry. Each test writes a package, starts the boot, blocks one path, and lets
 * ExpectRetryDialogFor run to the dialog and check it. It then removes the obstacle, confirms, and
 * compares the data folder with the manifest that should be in force. When the obstacle is placed
 * decides which step fails, so the order of Start, RunUntil and the blocking matters.
 */
using System.Text;
using VellumEngine;

namespace Kestrel.Tests.Boot;

/// <summary>
/// A step of the boot that cannot write (a read-only or full disk; here a file or folder standing in the way) shows
/// the retry dialog with the path, and the retry after the disk is fixed finishes the boot with nothing missing.
/// </summary>
public sealed class DiskFailureTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();
    private readonly Dictionary<string, byte[]> _packaged = DataFiles.Sample(4);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    /// <summary>
    /// Steps the boot until a dialog shows, then a few frames more: a boot that went on behind the
    /// open dialog would raise GameStarts above 0.
    /// </summary>
    private void ExpectRetryDialogFor(string path)
    {
        _boot.RunToNotice();
        var notice = _boot.Notice.Last!.Value;
        Assert.Contains(path, notice.Tips);
        Assert.Equal("重试", notice.Button);
        Assert.False(notice.ShowCancel);
        // Waiting in the dialog reports nothing as done.
        for (var i = 0; i < 5; i++)
        {
            _boot.Step();
        }
        Assert.Equal(0, _boot.GameStarts);
    }

    private static void Remove(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string> ExtractionSteps => new() { "data folder", "file copy" };

    [Theory]
    [MemberData(nameof(ExtractionSteps))]
    public void Extraction_that_cannot_write_asks_to_retry_and_the_retry_completes_it(string step)
    {
        var manifest = DataFiles.Write(_boot.Package, _packaged);
        // The trailing slash goes because a plain file is to take the data folder's own name.
        var blocked = step == "data folder" ? _boot.Data.TrimEnd('/') : _boot.Data + "res/file3.vellum3d";
        if (step == "data folder")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
            File.WriteAllText(blocked, "in the way");
        }
        _boot.Start();
        if (step == "file copy")
        {
            // The folder goes in the way only once the manifest copy exists. Put there before the
            // start, it would make a data folder with content but no manifest, which the boot
            // refuses with another dialog.
            _boot.RunUntil(() => File.Exists(_boot.Data + ManifestLine.FileName), "the manifest copy");
            Directory.CreateDirectory(blocked);
        }

        ExpectRetryDialogFor(blocked);
        // The build code marks a finished extraction, so it must still be missing here; its
        // appearance after the retry is the signal waited for below.
        Assert.False(Preferences.HasKey(GameManager.BuildCodeKey));

        Remove(blocked);
        _boot.Notice.Confirm();
        _boot.RunUntil(() => Preferences.HasKey(GameManager.BuildCodeKey), "the extraction");
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
    }

    // A file where a folder must be is a broken manifest line, not a disk fault: see the hostile update tests.
    public static TheoryData<string> UpdateSteps => new() { "manifest write" };

    [Theory]
    [MemberData(nameof(UpdateSteps))]
    public void Update_that_cannot_write_asks_to_retry_and_the_retry_completes_it(string step)
    {
        DataFiles.Write(_boot.Package, _packaged);
        // One file differs from the package, so the update has something to fetch besides the
        // manifest.
        var files = new Dictionary<string, byte[]>(_packaged) { ["res/file1.vellum3d"] = Encoding.UTF8.GetBytes("changed") };
        var manifest = DataFiles.Write(_boot.UpdateFolder, files);
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = "2" };
        _boot.Start();
        // The packaged data has to be complete first, or the obstacle would hit the extraction
        // instead of the update.
        _boot.RunUntil(() => Preferences.HasKey(GameManager.BuildCodeKey), "the extraction");
        string blocked;
        if (step == "manifest write")
        {
            blocked = _boot.Data + ManifestLine.FileName;
            // A folder at the temporary name makes the manifest write fail, while the dialog is
            // still expected to give the path of the manifest itself.
            Directory.CreateDirectory(blocked + ".tmp");
        }
        else
        {
            blocked = _boot.Data + "res/file1.vellum3d";
            Directory.Delete(_boot.Data + "res", recursive: true);
            File.WriteAllText(_boot.Data + "res", "in the way");
        }

        ExpectRetryDialogFor(blocked);
        // The new resource version may be stored only after the whole update; stored now, it would
        // mark an unfinished update as done.
        Assert.Equal(string.Empty, Preferences.GetString(GameManager.ResVersionKey));

        Remove(step == "manifest write" ? blocked + ".tmp" : _boot.Data + "res");
        _boot.Notice.Confirm();
        _boot.RunToGameStart();
        Assert.Equal("2", Preferences.GetString(GameManager.ResVersionKey));
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
    }
}
