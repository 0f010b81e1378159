/*
 * Drives the boot sequence's version check from the game's side and checks how each server answer
 * ends: a dialog, a started game, or a quit after the upgrade button. A test puts its answer in a
 * field, starts a loopback server through StartWithAnswers, and steps the harness until a notice
 * appears or the game starts. The server reads that field when a request arrives, so the answer
 * must be set before the boot asks for it. Two tests use the address of a server that is already
 * closed, to get a refused connection. CompareVersion and VersionCheckUrl are also tested
 * directly, without a boot.
 */
using Kestrel.DevServers;
using Kestrel.Platform;
using VellumEngine;

namespace Kestrel.Tests.Boot;

public sealed class VersionCheckTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();
    private LoopbackHttpServer? _info;
    /// <summary>
    /// A test that sets no answer of its own gets this text, which is not JSON and so cannot pass
    /// for a good reply.
    /// </summary>
    private DevHttpResponse _answer = DevHttpResponse.Text(500, "unset");

    /// <summary>
    /// xUnit creates a new instance for each test case, so the sample data is written into a new
    /// harness's package before each one.
    /// </summary>
    public Task InitializeAsync()
    {
        DataFiles.Write(_boot.Package, DataFiles.Sample(1));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Tests that call GameManager directly, or use a closed server, leave this null.
        if (_info is not null)
        {
            await _info.DisposeAsync();
        }
        await _boot.DisposeAsync();
    }

    /// <summary>
    /// The result is 1 when the remote version is newer, 3 when the local one is, and 2 when they
    /// count as equal. Parts compare as numbers, so 10 beats 9 and 02 equals 2, and a part that is
    /// not a number ranks level with 0 while the comparison goes on: 1.0.0 against 1.beta.1 is
    /// decided by 0 &lt; 1 in the third part. Length is not symmetric: a shorter local version is
    /// equal (1.2 against 1.2.7), but a longer local one is newer (1.2.3 against 1.2).
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", 1)]
    [InlineData("1.10.0", "1.9.9", 3)]
    [InlineData("1.2", "1.2.7", 2)]
    [InlineData("1.02.3", "1.2.3", 2)]
    [InlineData("1.2.3", "1.2", 3)]
    [InlineData("1.x.0", "1.0.0", 2)]
    [InlineData("1.0.0", "1.beta.1", 1)]
    [InlineData("2.0.0", "10.0.0", 1)]
    public void CompareVersion_compares_parts_as_numbers(string local, string remote, int expected) =>
        Assert.Equal(expected, GameManager.CompareVersion(local, remote));

    [Fact]
    public void VersionCheckUrl_carries_the_settings_in_lower_case()
    {
        AppConst.Configure(new DeploymentSettings { UrlTest = "http://LOCALHOST:7080/info/" });
        // The current settings are static, so they are saved here and put back in the finally
        // block even when the assertion fails.
        var platform = PlatformSettings.Current;
        PlatformSettings.Current = new PlatformSettings { ChannelType = 3 };
        AppConst.Version = "1.0.5";
        AppConst.IsDebugVersion = true;
        try
        {
            // The whole URL is lowered, which shows in the host name and in the flag's "true".
            Assert.Equal("http://localhost:7080/info/?d=android&m=normal&c=3&v=1.0.5&debug=true", GameManager.VersionCheckUrl());
        }
        finally
        {
            PlatformSettings.Current = platform;
        }
    }

    /// <summary>
    /// The fields come without their enclosing braces, so a case can append resVersion or
    /// downloadUrl, or swap one value with Replace.
    /// </summary>
    private const string Data = "\"version\":\"1.0.0\",\"gatewayAddress\":\"127.0.0.1\",\"gatewayPort\":7001,\"updateUrl\":\"http://127.0.0.1:1/update/\"";

    /// <summary>
    /// Each row holds a name, the HTTP status, the body, and the expected text and button. The rows
    /// also fix the order of the checks: a null gateway address gets its own message although port
    /// and update URL are missing too, and a newer version asks for the upgrade although resVersion
    /// is missing, which is a format error when the versions are equal.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Failures => new()
    {
        { "not JSON", 500, "<html>Internal error</html>", "api data format error", "重试" },
        { "not an object", 200, "[1,2]", "api data format error", "重试" },
        { "code missing", 200, "{\"msg\":\"\"}", "api data format error", "重试" },
        { "code fails", 200, "{\"code\":2,\"msg\":\"服务器维护中\"}", "服务器维护中", "重试" },
        { "msg missing", 200, "{\"code\":2}", "api data format error", "重试" },
        { "data missing", 200, "{\"code\":0,\"msg\":\"\"}", "api data format error", "重试" },
        { "no server", 200, "{\"code\":0,\"msg\":\"\",\"data\":{\"version\":\"1.0.0\",\"gatewayAddress\":null}}", "没有服务器在线", "重试" },
        { "port as text", 200, "{\"code\":0,\"data\":{" + Data.Replace("7001", "\"7001\"") + ",\"resVersion\":null}}", "api data format error", "重试" },
        { "resVersion a number", 200, "{\"code\":0,\"data\":{" + Data + ",\"resVersion\":5}}", "api data format error", "重试" },
        { "resVersion missing", 200, "{\"code\":0,\"data\":{" + Data + "}}", "api data format error", "重试" },
        { "update URL in the clear", 200, "{\"code\":0,\"data\":{" + Data.Replace("http://127.0.0.1:1/", "http://203.0.113.5/") + ",\"resVersion\":\"3\"}}", "api data format error", "重试" },
        { "newer version", 200, "{\"code\":0,\"data\":{" + Data.Replace("1.0.0", "1.0.1") + ",\"downloadUrl\":\"https://example.invalid/app\"}}", "发现新版本，请升级至最新版本", "立即升级" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failing_answers_show_their_dialog_and_retry_asks_again(string name, int status, string body, string tips, string button)
    {
        _answer = new DevHttpResponse(status, "application/json", System.Text.Encoding.UTF8.GetBytes(body));
        StartWithAnswers();
        _boot.RunToNotice();

        Assert.Equal((tips, button, false), _boot.Notice.Last);
        Assert.Equal(0, _boot.GameStarts);
        // A failed check must not repeat by itself; the second request comes only after the button
        // is pressed.
        Assert.Equal(1, _info!.RequestCount);
        _boot.Notice.Confirm();
        if (button == "重试")
        {
            // Counting two shown dialogs tells the retry's dialog from the first one, which has
            // the same text.
            _boot.RunUntil(() => _boot.Notice.IsShown && _boot.Notice.Shown.Count == 2, name + ": the retry's dialog");
            Assert.Equal(2, _info.RequestCount);
        }
        else
        {
            Assert.True(Application.QuitRequested);
        }
    }

    [Fact]
    public void New_version_notice_with_a_local_file_as_download_address_opens_nothing()
    {
        // The version is newer, so the upgrade dialog comes first; confirming it must refuse the
        // file address with a format error instead of quitting.
        _answer = DevHttpResponse.Json("{\"code\":0,\"data\":{" + Data.Replace("1.0.0", "2.0.0") + ",\"downloadUrl\":\"file:///etc/passwd\"}}");
        StartWithAnswers();
        _boot.RunToNotice();
        _boot.Notice.Confirm();

        Assert.False(Application.QuitRequested);
        Assert.Equal(("api data format error", "重试", false), _boot.Notice.Last);
    }

    [Fact]
    public async Task A_notice_the_boot_raises_under_the_logo_shows_once_the_logo_has_gone()
    {
        // The server is opened only to obtain a loopback URL and closed again, so nothing listens
        // there when the boot connects.
        var closed = new LoopbackHttpServer(0, _ => DevHttpResponse.Text(200, ""));
        var url = closed.BaseUrl + "info/";
        await closed.DisposeAsync();

        _boot.Start(withLogo: true, infoUrl: url);
        _boot.RunUntil(() => _boot.View.Texts(NotiConst.UPDATE_TIP).Contains("正在连接服务器..."), "the version check");
        // These frames give the refused connection time to fail while the logo is still up, so the
        // hidden notice is held back and not merely late.
        for (var i = 0; i < 60; i++)
        {
            _boot.Step();
        }
        Assert.False(_boot.Notice.IsShown);

        EngineObject.Destroy(SceneObject.Find("LOGO")!);
        _boot.RunToNotice();
        Assert.Equal("网络连接失败", _boot.Notice.Last?.Tips);
    }

    [Fact]
    public async Task Refused_connection_leaves_the_bar_empty_and_offers_retry()
    {
        var closed = new LoopbackHttpServer(0, _ => DevHttpResponse.Text(200, ""));
        var url = closed.BaseUrl + "info/";
        await closed.DisposeAsync();

        _boot.Start(infoUrl: url);
        _boot.RunToNotice();

        Assert.Equal(("网络连接失败", "重试", false), _boot.Notice.Last);
        Assert.Equal(0, _boot.View.Progress().Last());
    }

    [Fact]
    public void Notice_and_comment_url_are_kept_whatever_the_code()
    {
        // The code reports a failure and there is no data object, yet notice and commentUrl must
        // still be stored.
        _answer = DevHttpResponse.Json("{\"notice\":{\"title\":\"停服\",\"items\":[1,2]},\"commentUrl\":\"https://example.invalid/c\",\"code\":7,\"msg\":\"稍后再试\"}");
        StartWithAnswers();
        _boot.RunToNotice();

        Assert.Equal("{\"title\":\"停服\",\"items\":[1,2]}", _boot.Game.noticeResult);
        Assert.Equal("https://example.invalid/c", AppConst.CommentUrl);
        Assert.Equal("稍后再试", _boot.Notice.Last!.Value.Tips);
    }

    [Fact]
    public void Equal_version_without_resource_version_starts_the_game_without_an_update()
    {
        // A null resVersion is accepted and becomes an empty ResVer, whereas leaving the field out
        // is a format error.
        _answer = DevHttpResponse.Json("{\"code\":0,\"msg\":\"\",\"data\":{" + Data + ",\"resVersion\":null}}");
        StartWithAnswers();
        _boot.RunToGameStart();

        Assert.Equal(string.Empty, _boot.Game.ResVer);
        Assert.Equal("127.0.0.1", AppConst.SocketAddress);
        Assert.Equal(7001, AppConst.SocketPort);
        Assert.Equal("http://127.0.0.1:1/update/", AppConst.UpdateUrl);
        Assert.Empty(_boot.Notice.Shown);
    }

    [Fact]
    public void Older_server_version_starts_the_game_without_looking_for_updates()
    {
        // With the server behind the local version, its resVersion "9" is ignored and ResVer stays
        // empty.
        _answer = DevHttpResponse.Json("{\"code\":0,\"msg\":\"\",\"data\":{" + Data.Replace("1.0.0", "0.9.12") + ",\"resVersion\":\"9\"}}");
        StartWithAnswers();
        _boot.RunToGameStart();

        Assert.Equal(string.Empty, _boot.Game.ResVer);
    }

    [Fact]
    public void A_failure_after_the_answer_is_read_is_not_shown_as_a_format_error()
    {
        _answer = DevHttpResponse.Json("{\"code\":0,\"msg\":\"\",\"data\":{" + Data.Replace("1.0.0", "0.9.12") + "}}");
        using var log = Log.Capture();
        void Fail(GameManager _) => throw new InvalidOperationException("the game start broke");
        // The event is static, so the handler has to come off in the finally block or it would
        // break the game start in later tests.
        GameManager.GameStarting += Fail;
        try
        {
            StartWithAnswers();
            _boot.RunUntil(() => log.Contains(LogLevel.Error, "the game start broke"), "the game start's failure");
            // A few more frames give a wrongly raised dialog the chance to appear before the check
            // that none was shown.
            for (var i = 0; i < 5; i++)
            {
                _boot.Step();
            }
        }
        finally
        {
            GameManager.GameStarting -= Fail;
        }

        Assert.Empty(_boot.Notice.Shown);
    }

    /// <summary>
    /// Only the exact path gets the answer; the query that the version check adds is not part of
    /// Path.
    /// </summary>
    private void StartWithAnswers()
    {
        _info = new LoopbackHttpServer(0, request => request.Path == "/info/" ? _answer : DevHttpResponse.NotFound(request.Path));
        _boot.Start(infoUrl: _info.BaseUrl + "info/");
    }
}
