/*
 * Tests the boot screen's views without the real scene: the progress and tip display, the notice
 * dialog, the agreement panel and the logo fade. Small helpers build object trees with the names
 * the views look for, then the view component is added. Messages go in through the facade, and
 * frames are stepped by hand where a view works over time. The engine, the facade and the stored
 * preferences are shared static state, so each test starts by renewing them with its own
 * preferences file.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Boot;

using Util = Kestrel.Util;

public sealed class BootViewTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test its own empty store, so an accepted agreement
    /// from one test can't hide the panel in another.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "kestrel-views-" + Guid.NewGuid().ToString("N") + ".json");

    public BootViewTests()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        Preferences.Open(_prefs);
    }

    public void Dispose()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        // File.Delete accepts a missing file, so tests that save no preferences need no special
        // case.
        File.Delete(_prefs);
    }

    private static UIRect Rect(string name, Vector2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            // Without keepWorld the child takes its place relative to the parent instead of
            // preserving its world position.
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        var rect = UIRect.Get(obj);
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Builds the bar, fill area and fill as nested objects. It must run before AppView is added,
    /// since the view finds its widgets by name at that moment.
    /// </summary>
    private static (UIRect Bar, UIRect FillArea, UIRect Fill) ProgressBar(float width)
    {
        var bar = Rect("progressSlider", new Vector2(width, 20));
        var area = Rect("FillArea", new Vector2(width, 12), bar.SceneObject);
        var fill = Rect("Fill", new Vector2(10, 12), area.SceneObject);
        return (bar, area, fill);
    }

    private static void Send(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    [Fact]
    public void Progress_value_sets_the_fill_area_to_its_share_of_the_inner_width()
    {
        var (bar, area, fill) = ProgressBar(208);
        new SceneObject("GameManager").AddComponent<AppView>();

        // The fill starts at width 10 and is 200 once the view exists, 8 less than the bar's 208.
        // That inner width is the base for progress: a value of 50 makes the area 200 * 50 / 100 =
        // 100 wide, while its height stays 12.
        Assert.Equal(200, fill.Size.X);
        Send(NotiConst.UPDATE_PROGRESS_VALUE, 50);
        Assert.Equal(100, area.Size.X);
        Assert.Equal(12, area.Size.Y);
        Send(NotiConst.SET_PROGRESS_ACTIVE, false);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tips_show_on_the_next_frame_only_the_last_of_a_frame()
    {
        var info = Rect("info", new Vector2(400, 40)).SceneObject.AddComponent<Text>();
        var progress = Rect("progressText", new Vector2(400, 40)).SceneObject.AddComponent<Text>();
        var view = new SceneObject("GameManager").AddComponent<AppView>();
        Engine.Step(0.016f);

        Send(NotiConst.UPDATE_TIP, "正在连接服务器...");
        Send(NotiConst.UPDATE_TIP, "正在检测版本...1%");
        Send(NotiConst.UPDATE_EXTRACT, "正在解压文件：50%");
        // A tip is stored when the message arrives and written to the widget in the next frame.
        // Two tips in one frame therefore show just the later one, while the extraction text has
        // its own widget and is not overwritten.
        Assert.Equal(string.Empty, info.Value);
        Engine.Step(0.016f);

        Assert.Equal("正在检测版本...1%", info.Value);
        Assert.Equal("正在解压文件：50%", progress.Value);
        EngineObject.DestroyImmediate(view);
        // A destroyed view must no longer receive messages. The stored text can still be read from
        // the dead component and has to be the old tip.
        Send(NotiConst.UPDATE_TIP, "after destruction");
        Assert.Equal("正在检测版本...1%", view.MessageInfo);
    }

    [Fact]
    public void Without_an_info_widget_tips_are_stored_but_never_shown()
    {
        var view = new SceneObject("GameManager").AddComponent<AppView>();
        // This widget has the right name but comes after the view, so it stays empty: the view
        // does not search again when a tip arrives.
        var late = Rect("info", new Vector2(400, 40)).SceneObject.AddComponent<Text>();
        Send(NotiConst.UPDATE_TIP, "正在初始化中...");
        Engine.Step(0.016f);

        Assert.Equal("正在初始化中...", view.MessageInfo);
        Assert.Equal(string.Empty, late.Value);
    }

    private static NoticeView Notice()
    {
        var panel = new SceneObject("NoticePanel");
        var bg = Rect("BG", new Vector2(600, 300), panel).SceneObject;
        Rect("Text", new Vector2(500, 200), bg).SceneObject.AddComponent<Text>();
        var box = Rect("BtnBox", new Vector2(500, 60), bg).SceneObject;
        var confirm = Rect("BtnConfirm", new Vector2(120, 40), box).SceneObject;
        Rect("Text", new Vector2(120, 40), confirm).SceneObject.AddComponent<Text>();
        Rect("BtnCancel", new Vector2(120, 40), box);
        // The view comes last so that the texts and buttons below it already exist; it hides the
        // cancel button as soon as it is added.
        return panel.AddComponent<NoticeView>();
    }

    [Fact]
    public void Notice_shows_its_content_and_runs_its_action_once()
    {
        var notice = Notice();
        var cancel = Util.Child(notice.SceneObject, "BG/BtnBox/BtnCancel")!;
        Assert.False(cancel.ActiveSelf);

        notice.SetContent("发现新版本，请升级至最新版本", "立即升级", showCancel: true);
        var runs = 0;
        notice.ConfirmAction = () => runs++;
        Assert.Equal("发现新版本，请升级至最新版本", Util.Child(notice.SceneObject, "BG/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal("立即升级", Util.Child(notice.SceneObject, "BG/BtnBox/BtnConfirm/Text")!.GetComponent<Text>()!.Value);
        Assert.True(cancel.ActiveSelf);

        notice.onCancel();
        // Cancelling keeps the stored action, so a later confirmation can still run it. Confirming
        // uses it up, which is why the second OnConfirm leaves runs at 1.
        Assert.NotNull(notice.confirmDelegate);
        notice.OnConfirm();
        notice.OnConfirm();
        Assert.Equal(1, runs);
        Assert.False(notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Notice_an_action_that_shows_a_new_notice_keeps_it_shown()
    {
        var notice = Notice();
        var second = false;
        // The action reopens the same panel and stores a new action while OnConfirm is still
        // running. OnConfirm must therefore not hide the panel or clear the action after the call,
        // or the new notice would vanish or lose its retry.
        notice.ConfirmAction = () =>
        {
            notice.SceneObject.SetActive(true);
            notice.SetContent("网络连接失败", "重试", false);
            notice.ConfirmAction = () => second = true;
        };

        notice.OnConfirm();
        Assert.True(notice.SceneObject.ActiveSelf);
        notice.OnConfirm();
        Assert.True(second);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Agreement_shows_only_before_it_was_accepted(int firstRun, bool shown)
    {
        // For 0 the key is left unset, which tests a true first start rather than a stored zero.
        if (firstRun != 0)
        {
            Preferences.SetInt(AgreementView.FirstRunKey, firstRun);
        }
        var agreement = new SceneObject("Agreement").AddComponent<AgreementView>();
        Engine.Step(0.016f);

        Assert.Equal(shown, agreement.SceneObject.ActiveSelf);
        if (shown)
        {
            agreement.OnConfirm();
            Assert.False(agreement.SceneObject.ActiveSelf);
            Assert.Equal(1, Preferences.GetInt(AgreementView.FirstRunKey));
            // Accepting must also write the preferences to disk, otherwise a process killed right
            // afterwards would ask again.
            Assert.False(Preferences.HasUnsavedChanges);
        }
    }

    [Fact]
    public void Logo_fades_its_mask_after_a_second_and_hides_it()
    {
        var mask = new SceneObject("mask");
        var logo = new SceneObject("LOGO").AddComponent<LogoView>();
        // The mask is assigned after the component was added, so the view can't rely on it before
        // its first frame.
        logo.mask = mask;
        // Sixty steps of 1/60 make one second, at which point the mask must still be active. The
        // second loop allows another second for the fade and stops early once it is finished.
        for (var i = 0; i < 60; i++)
        {
            Engine.Step(1f / 60f);
        }
        Assert.True(mask.ActiveSelf);

        for (var i = 0; i < 60 && !logo.Faded; i++)
        {
            Engine.Step(1f / 60f);
        }
        Assert.True(logo.Faded);
        Assert.False(mask.ActiveSelf);
        // The test adds no CanvasGroup to the mask, so the view must have supplied the one whose
        // alpha it fades.
        Assert.Equal(0f, mask.GetComponent<CanvasGroup>()!.Alpha);
    }

    // A one-shot animation of two seconds: the fade may start only when it completes, or never beside an empty text.
    [Theory]
    [InlineData("KESTREL 1.0", 2f + 1.5f)]
    [InlineData("", float.PositiveInfinity)]
    public void Logo_with_an_animation_fades_only_after_its_completion_and_never_beside_an_empty_text(string info, float fadedBy)
    {
        var texture = new Texture("logo", 20, 10);
        // Cuts the 20 by 10 texture into two 10 pixel frames, at x = 0 and x = 10.
        Sprite Frame(int i) => new("f" + i, texture, new PixelRect(i * 10, 0, 10, 10), new Vector2(0.5f, 0.5f));
        var mask = new SceneObject("mask");
        var text = Rect("info", new Vector2(100, 20)).SceneObject.AddComponent<Text>();
        text.Value = info;
        var logoObject = Rect("LOGO", new Vector2(100, 100)).SceneObject;
        var graphic = logoObject.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "show";
        graphic.SkeletonData = new SkeletonData("logo", Frame(0), [new FrameAnimation("show", [Frame(0), Frame(1)], 1)]);
        var logo = logoObject.AddComponent<LogoView>();
        logo.mask = mask;
        logo.rightInfo = text;

        var seconds = 0f;
        // The limit of 6 seconds lies well past the expected 3.5, so the case without a fade ends
        // here with the mask still active.
        for (; seconds < 6f && !logo.Faded; seconds += 1f / 60f)
        {
            Engine.Step(1f / 60f);
        }

        Assert.Equal(float.IsFinite(fadedBy), logo.Faded);
        Assert.Equal(!float.IsFinite(fadedBy), mask.ActiveSelf);
        if (float.IsFinite(fadedBy))
        {
            // The time must fall between 3.4 and 3.7 seconds. The lower bound matters most: a fade
            // that ignored the animation would finish about two seconds too early.
            Assert.InRange(seconds, fadedBy - 0.1f, fadedBy + 0.2f);
        }
    }
}
