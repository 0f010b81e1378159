/*
 * Drives the complete start scene step by step through the harness and inspects its objects by
 * name. One test follows a first start from the logo through agreement and update to the retry
 * dialog for the missing bundle manifest; the other has the info server fail and presses retry.
 * InitializeAsync puts differing packaged and served data in place before either test calls
 * StartScene, and RunUntil then advances the boot until a stated condition holds.
 */
using Kestrel.DevServers;
using VellumEngine;

namespace Kestrel.Tests.Boot;

using Util = Kestrel.Util;

public sealed class StartSceneTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();

    public Task InitializeAsync()
    {
        DataFiles.Write(_boot.Package, DataFiles.Sample(3));
        DataFiles.Write(_boot.UpdateFolder, DataFiles.Sample(3, salt: "new"));
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = "2" };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    /// <summary>
    /// The part before the first slash is looked up in the scene and the rest below that object:
    /// "NoticePanel/BG/Text" finds NoticePanel, then its descendant BG/Text. A path without a slash
    /// is one scene lookup.
    /// </summary>
    private static Text TextOf(string path) =>
        (path.Contains('/') ? Util.Child(SceneObject.Find(path[..path.IndexOf('/')])!, path[(path.IndexOf('/') + 1)..]) : SceneObject.Find(path))!
            .GetComponent<Text>()!;

    [Fact]
    public void The_start_scene_holds_the_named_objects_and_shows_the_boot_from_logo_to_game_start()
    {
        // Counts the info queries. The handler may run on another thread than the test's, hence
        // the interlocked write and the volatile read.
        var asked = 0;
        _boot.Info.Asked += _ => Interlocked.Increment(ref asked);
        _boot.StartScene();
        foreach (var name in new[] { "GameManager", "Canvas", "LOGO", "NoticePanel", "info", "progressText", "progressSlider", "SdkManager" })
        {
            Assert.True(SceneObject.Find(name) is not null, name + " is missing");
        }
        Assert.NotNull(Util.Child(SceneObject.Find("progressSlider")!, "FillArea/Fill"));
        // The agreement links to the configured pages, which open in the web view of "LoadingCanvas".
        var agreementText = Util.Child(SceneObject.Find("Agreement")!, "Panel/Content")!.GetComponent<HyperlinkText>()!;
        var pages = Kestrel.Platform.PlatformSettings.Current;
        Assert.Equal([pages.UserAgreementUrl, pages.PrivacyPolicyUrl], agreementText.hrefInfos.Select(h => h.linkUrl));
        Assert.NotNull(Util.Child(SceneObject.Find("LoadingCanvas")!, "WebView")!.GetComponent<WebView>());

        _boot.RunUntil(() => SceneObject.Find("LOGO") is null, "the logo's end");
        // A first start goes no further than the agreement until the player accepts it.
        for (var i = 0; i < 30; i++)
        {
            _boot.Step();
        }
        // After 30 more steps there is still no info query, no extracted lua folder and no tip
        // text, so the boot is waiting and not merely slow to show something.
        Assert.Equal(0, Volatile.Read(ref asked));
        Assert.False(Directory.Exists(_boot.Data + "lua/"));
        Assert.DoesNotContain(_boot.View.Texts(NotiConst.UPDATE_TIP), t => t.Length > 0);
        var agree = Util.Child(SceneObject.Find("Agreement")!, "BtnBox/BtnAgree")!.GetComponent<Button>()!;
        agree.OnClick.Invoke();
        Assert.Equal(1, Preferences.GetInt(AgreementView.FirstRunKey, 0));
        Assert.Null(SceneObject.Find("Agreement"));

        // The platform bridge has reported the program's version by now; the server announces the same one.
        _boot.Info.Answer = _boot.Info.Answer with { Version = AppConst.Version };
        _boot.RunToGameStart();
        _boot.Step();

        Assert.Equal("正在初始化中...", TextOf("info").Value);
        // The sample data holds no bundle manifest: the start stops in the retry dialog that names it.
        var notice = SceneObject.Find("Canvas")!.Transform.Find("NoticePanel")!.SceneObject;
        _boot.RunUntil(() => notice.ActiveSelf, "the bundle manifest's retry dialog");
        // The dialog has to be the last child of its parent: with n children, its index is n - 1.
        Assert.Equal(notice.Transform.Parent!.ChildCount - 1, notice.Transform.SiblingIndex);
        Assert.Contains(AppConst.AssetDir, TextOf("NoticePanel/BG/Text").Value);
        Assert.Contains("更新完成!!", _boot.View.Texts(NotiConst.UPDATE_TIP));
        var fillArea = Util.Child(SceneObject.Find("progressSlider")!, "FillArea")!.GetComponent<UIRect>()!;
        Assert.Equal(0, fillArea.Size.X);
    }

    [Fact]
    public async Task A_failure_shows_the_notice_dialog_and_its_button_retries()
    {
        // The 503 reply carries HTML where the boot expects its info data, which produces the
        // format error checked below.
        var info = new LoopbackHttpServer(0, _ => DevHttpResponse.Text(503, "<html>busy</html>"));
        try
        {
            // Accepted on an earlier start: the agreement stays hidden and the boot goes on after the logo.
            Preferences.SetInt(AgreementView.FirstRunKey, 1);
            _boot.StartScene(info.BaseUrl + "info/");
            // Waiting for the text as well as the object keeps the checks below from reading a
            // dialog that has not been filled in yet.
            _boot.RunUntil(() => SceneObject.Find("NoticePanel") is not null && TextOf("NoticePanel/BG/Text").Value.Length > 0, "the notice dialog");

            Assert.Equal("api data format error", TextOf("NoticePanel/BG/Text").Value);
            Assert.Equal("重试", TextOf("NoticePanel/BG/BtnBox/BtnConfirm/Text").Value);
            Assert.False(Util.Child(SceneObject.Find("NoticePanel")!, "BG/BtnBox/BtnCancel")!.ActiveSelf);

            Util.Child(SceneObject.Find("NoticePanel")!, "BG/BtnBox/BtnConfirm")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Null(SceneObject.Find("NoticePanel"));
            // One request from the start and one from the retry make two; waiting for that count
            // keeps an early dialog from passing as the retry's.
            _boot.RunUntil(() => info.RequestCount == 2 && SceneObject.Find("NoticePanel") is not null, "the retry's dialog");
        }
        finally
        {
            await info.DisposeAsync();
        }
    }
}
