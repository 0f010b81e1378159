/*
 * Runs the real update against a server that each test can make misbehave. InitializeAsync writes
 * the package and points the boot at the server; a test then publishes an update with PublishWith,
 * may set _hostile to answer chosen requests itself, and starts the boot. Requests that _hostile
 * passes over get the plain files of the update folder. Afterwards the tests look at the dialog,
 * the paths the server was asked for and the data folder, which AssertPreviousDataUntouched
 * compares with the package down to single folders.
 */
using System.Text;
using VellumEngine;

namespace Kestrel.Tests.Boot;

/// <summary>
/// The update against a hostile update server: broken and hostile manifest lines, oversized manifests and bodies,
/// redirects off loopback. Whatever it sends, the previous data stays runnable and nothing lands outside the update.
/// </summary>
public sealed class HostileUpdateTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();
    private readonly Dictionary<string, byte[]> _packaged = DataFiles.Sample(6);
    private readonly HostileHttpServer _server;
    private string _packagedManifest = "";
    /// <summary>
    /// Returning null means "not mine" and lets ServeFile answer. Tests set it before Start,
    /// because the server calls it from other threads once requests come in.
    /// </summary>
    private Func<string, Stream, Task?> _hostile = (_, _) => null;

    /// <summary>
    /// Made in the constructor because a field initializer cannot refer to the instance method
    /// Serve.
    /// </summary>
    public HostileUpdateTests() => _server = new HostileHttpServer(Serve);

    public Task InitializeAsync()
    {
        _packagedManifest = DataFiles.Write(_boot.Package, _packaged);
        // The "update/" part is the prefix that ServeFile takes off again. Version "2" is what
        // makes the boot look for an update.
        _boot.Info.Answer = _boot.Info.Answer with { UpdateUrl = _server.BaseUrl + "update/", ResVersion = "2" };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _boot.DisposeAsync();
    }

    // Files of the update folder with their exact length, unless the test's hostile handler answers first.
    private Task Serve(string path, Stream stream) => _hostile(path, stream) ?? ServeFile(path, stream);

    private Task ServeFile(string path, Stream stream)
    {
        // Cuts the query and the prefix: "/update/res/file1.vellum3d?x" becomes
        // "res/file1.vellum3d" below the update folder.
        var file = Path.Combine(_boot.UpdateFolder, path.Split('?')[0].Replace("/update/", "", StringComparison.Ordinal));
        return File.Exists(file) ? HostileHttpServer.Answer(stream, 200, File.ReadAllBytes(file)) : HostileHttpServer.Answer(stream, 404, []);
    }

    private static string Line(string name, string content) => DataFiles.ManifestLine(name, Encoding.UTF8.GetBytes(content));

    /// <summary>Publishes two changed files, then the hostile lines.</summary>
    private void PublishWith(params string[] lines)
    {
        // The two changed files are valid on their own, so a test can tell whether good lines were
        // acted on although a bad one follows.
        var files = new Dictionary<string, byte[]>(_packaged)
        {
            ["lua/file0.vellum3d"] = Encoding.UTF8.GetBytes("new 0"),
            ["res/file1.vellum3d"] = Encoding.UTF8.GetBytes("new 1"),
        };
        var manifest = DataFiles.Write(_boot.UpdateFolder, files);
        // Rewrites the manifest with the extra lines at its end; no files are made for them, so a
        // request for one gets a 404 unless _hostile answers it.
        File.WriteAllText(Path.Combine(_boot.UpdateFolder, "files.txt"), manifest + string.Join("\n", lines) + (lines.Length > 0 ? "\n" : ""));
    }

    private void AssertPreviousDataUntouched()
    {
        Assert.Empty(DataFiles.Mismatches(_boot.Data, _packagedManifest));
        Assert.Equal(_packagedManifest, File.ReadAllText(_boot.Data + "files.txt"));
        // Lists folders as well as files: six files, the manifest, lua and res, nine entries. A
        // leftover temporary file or an empty new folder therefore fails the test, which
        // Mismatches would miss.
        var present = Directory.EnumerateFileSystemEntries(_boot.Data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_boot.Data, p)).Order().ToArray();
        Assert.Equal(_packaged.Keys.Append("files.txt").Append("lua").Append("res").Order(), present);
        Assert.Equal(string.Empty, Preferences.GetString(GameManager.ResVersionKey));
    }

    /// <summary>
    /// Has the form of an MD5 in hex, 32 digits, so a line using it is refused for its name, size
    /// or missing field and not for a malformed checksum.
    /// </summary>
    private const string Zeros = "00000000000000000000000000000000";

    /// <summary>
    /// Each entry breaks one rule. The first line has two fields instead of three. The overflow
    /// pair uses the largest signed 64-bit number twice: each size parses, but an unchecked sum
    /// would wrap to -2 and pass any upper limit. The two "path below" cases need a folder where a
    /// file is, once a local one and once one listed in the same manifest.
    /// </summary>
    public static TheoryData<string, string[]> HostileLines => new()
    {
        { "a broken line after changed ones", ["lua/x.vellum3d|" + Zeros] },
        { "the local manifest", ["files.txt|" + Zeros + "|3"] },
        { "a temporary name", ["lua/file2.vellum3d.download|" + Zeros + "|3", "lua/file2.vellum3d.tmp|" + Zeros + "|3"] },
        { "sizes that overflow", ["lua/big1.vellum3d|" + Zeros + "|9223372036854775807", "lua/big2.vellum3d|" + Zeros + "|9223372036854775807"] },
        { "a path below a local file", ["lua/file2.vellum3d/inner.lua|" + Zeros + "|3"] },
        { "a path below another line's file", ["res/file1.vellum3d/inner.lua|" + Zeros + "|3"] },
        { "a checksum no file has", ["lua/file9.vellum3d|not-a-checksum|3"] },
    };

    /// <summary>
    /// A refused manifest raises no dialog: the boot shows the failure tip and goes on into the
    /// game with the old data. No request for a bundle may arrive, not even for the two valid
    /// changed files, so the check has to cover the whole manifest before the first download.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileLines))]
    public void A_hostile_manifest_line_refuses_the_whole_manifest_before_any_file_is_touched(string kind, string[] lines)
    {
        PublishWith(lines);
        _boot.Start();
        _boot.RunToGameStart();

        Assert.True(_boot.View.Texts(NotiConst.UPDATE_TIP).Contains("更新失败!"), kind);
        Assert.Empty(_boot.Notice.Shown);
        AssertPreviousDataUntouched();
        Assert.DoesNotContain(_server.Requested, p => p.Contains("vellum3d", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("too many lines")]
    [InlineData("too many bytes")]
    public void A_manifest_over_the_limit_is_refused_with_the_notice_dialog_and_makes_no_folders(string kind)
    {
        // Eleven lines on top of the six packaged ones make 17, over the limit of 10 set below.
        var lines = Enumerable.Range(0, 11).Select(i => Line($"new{i}/f.lua", "x" + i)).ToList();
        if (kind == "too many bytes")
        {
            // One line more makes only seven, within the line limit, so the name of 20,000 letters
            // is what must get the manifest refused.
            lines = [Line("new0/" + new string('a', 20000) + ".lua", "x")];
        }
        PublishWith([.. lines]);
        _boot.Start();
        GameManager.ManifestMaxLines = 10;
        _boot.RunToNotice();

        // This button accepts the failure instead of retrying: after Confirm the game starts with
        // the previous data.
        Assert.Equal("确定", _boot.Notice.Last!.Value.Button);
        Assert.Equal(0, _boot.GameStarts);
        AssertPreviousDataUntouched();
        _boot.Notice.Confirm();
        _boot.RunToGameStart();
        Assert.False(Directory.Exists(_boot.Data + "new0"));
    }

    public static TheoryData<string> OversizedBodies => new() { "no length, endless", "a length past the manifest's size" };

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public void A_body_past_the_manifests_size_is_cut_and_the_retry_dialog_keeps_the_previous_version(string kind)
    {
        // The content is five bytes long, which is where the "5 bytes allowed" in the expected log
        // comes from.
        PublishWith(Line("extra/deep/file.vellum3d", "new 1"));
        // The first kind sends the five correct bytes and keeps going without a length, so only
        // counting while reading can stop it. The second announces 1 GiB, which can be refused
        // from the header alone. The different log texts show which check acted.
        _hostile = (path, stream) => !path.StartsWith("/update/extra/deep/file.vellum3d", StringComparison.Ordinal) ? null
            : kind == "no length, endless"
                ? HostileHttpServer.Endless(stream, Encoding.UTF8.GetBytes("new 1"))
                : HostileHttpServer.Endless(stream, [], "Content-Length: 1073741824\r\n");
        using var log = Log.Capture();
        _boot.Start();
        _boot.RunToNotice();

        Assert.Equal("重试", _boot.Notice.Last!.Value.Button);
        Assert.Equal(0, _boot.GameStarts);
        Assert.True(log.Contains(LogLevel.Error, kind == "no length, endless" ? "more than the 5 bytes allowed" : "announces 1073741824 bytes"));
        // Also proves that the folders extra and deep, needed for the download, are not left
        // behind.
        AssertPreviousDataUntouched();
    }

    [Fact]
    public void A_failed_download_keeps_the_previous_version_and_the_retry_runs_the_update_again()
    {
        PublishWith();
        var served = Path.Combine(_boot.UpdateFolder, "res/file1.vellum3d");
        var content = File.ReadAllBytes(served);
        // The manifest still lists the file, so its download ends in a 404 in the middle of the
        // update.
        File.Delete(served);
        _boot.Start();
        _boot.RunToNotice();

        Assert.Equal(("更新失败，请检查网络后重试。\n" + _boot.Data + "res/file1.vellum3d", "重试", false), _boot.Notice.Last);
        Assert.Equal(0, _boot.GameStarts);
        // The other changed file, lua/file0.vellum3d, was available, yet it must not replace the
        // old one while the update is incomplete.
        AssertPreviousDataUntouched();

        File.WriteAllBytes(served, content);
        _boot.Notice.Confirm();
        _boot.RunToGameStart();
        var manifest = File.ReadAllText(Path.Combine(_boot.UpdateFolder, "files.txt"));
        Assert.Empty(DataFiles.Mismatches(_boot.Data, manifest));
        Assert.Equal(manifest, File.ReadAllText(_boot.Data + "files.txt"));
        Assert.Equal("2", Preferences.GetString(GameManager.ResVersionKey));
    }

    // 0.0.0.0 reaches this machine's loopback server but is not a loopback name: the stand-in for another host.
    [Theory]
    [InlineData("/update/files.txt")]
    [InlineData("/update/res/file1.vellum3d")]
    public void A_redirect_to_plain_http_off_loopback_is_never_followed(string redirected)
    {
        // The test means something only if this address does not count as loopback, so that is
        // checked first.
        Assert.False(new Uri("http://0.0.0.0/").IsLoopback);
        PublishWith();
        // The target is this same server and port under another path, so a client that followed
        // the redirect would leave "/elsewhere" in Requested.
        _hostile = (path, stream) => path.StartsWith(redirected, StringComparison.Ordinal)
            ? HostileHttpServer.Redirect(stream, $"http://0.0.0.0:{_server.Port}/elsewhere{redirected}")
            : null;
        _boot.Start();
        // Either ending will do, a dialog or a start with the old data, as only the request list
        // and the data folder are judged.
        _boot.RunUntil(() => _boot.GameStarts > 0 || _boot.Notice.IsShown, "the update's end");

        Assert.DoesNotContain(_server.Requested, p => p.StartsWith("/elsewhere", StringComparison.Ordinal));
        AssertPreviousDataUntouched();
    }

    [Fact]
    public void A_redirect_on_loopback_is_followed()
    {
        PublishWith();
        // "/update/files.txt" is sent on to "/moved/update/files.txt", and that request is served
        // with "/moved" cut off again. Paths already moved are tested first, or the redirects
        // would go round without end.
        _hostile = (path, stream) => path.StartsWith("/moved/", StringComparison.Ordinal)
            ? ServeFile(path["/moved".Length..], stream)
            : HostileHttpServer.Redirect(stream, "/moved" + path);
        _boot.Start();
        _boot.RunToGameStart();

        Assert.Equal("2", Preferences.GetString(GameManager.ResVersionKey));
        // The stored version shows that the update succeeded; this shows that the file came by way
        // of the redirect.
        Assert.Contains(_server.Requested, p => p.StartsWith("/moved/update/res/file1.vellum3d", StringComparison.Ordinal));
    }
}
