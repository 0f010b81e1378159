/*
 * Tests SdkManager as the hub between the game, the platform activity, the channel and the
 * scripts. Requests go through its replaceable sdkClass to the channel; answers come back in later
 * frames and end up in AppConst, the localization manager or ScriptCalls. That delay shapes most
 * tests: they act, call Frames or step the engine, and only then assert. Some swap in a
 * RecordingAdapter to see the requests alone, while others run the real DesktopChannelSdk with its
 * dialogs.
 */
using System.Globalization;
using Kestrel.Platform;
using VellumEngine;

namespace Kestrel.Tests.Platform;

public sealed class SdkManagerTests : PlatformFixture
{
    private readonly SdkManager _sdk;
    private readonly LocalizationManager _localization;

    public SdkManagerTests()
    {
        new SceneObject("GameManager");
        _localization = AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization);
        // A value no device reports, so a later change proves that the activity's answer arrived.
        // The manager is added before the SdkManager so that it is there to receive it.
        _localization.language = "none";
        _sdk = new SceneObject("SdkRoot").AddComponent<SdkManager>();
    }

    /// <summary>
    /// Stands in for the channel and records the calls in order. Its channel type of 77 differs
    /// from the 9 in the settings, so a test can tell which of the two was asked.
    /// </summary>
    private sealed class RecordingAdapter : SdkBaseClass
    {
        public List<string> Calls { get; } = new();
        public bool FailLogout { get; init; }

        public override void CreateRole(string roleInfo) => Calls.Add("CreateRole " + roleInfo);
        public override void EnterGame(string userInfo) => Calls.Add("EnterGame " + userInfo);
        public override void UpdateRole(string roleInfo) => Calls.Add("UpdateRole " + roleInfo);
        public override int ChannelType() => 77;
        public override void Exit() => Calls.Add("Exit");

        public override void Logout()
        {
            // The call is recorded before the throw, so a failing logout still counts as
            // requested.
            Calls.Add("Logout");
            if (FailLogout)
            {
                throw new InvalidOperationException("channel down");
            }
        }
    }

    [Fact]
    public void Creation_asks_the_activity_whose_answers_fill_the_configuration()
    {
        Assert.Same(_sdk, SdkManager.Instance);
        Assert.IsType<ChannelSdkAdapter>(_sdk.sdkClass);
        Assert.NotNull(_sdk.SceneObject.GetComponent<EventHandle>());
        // The activity is given the name of the scene object, and its answers are sent to that
        // name.
        Assert.Equal("SdkRoot", PlatformActivity.Current.Listener);

        // The activity's answers are delivered by the engine's frames; before this the AppConst
        // values cannot be relied on.
        Frames();

        Assert.Equal(PlatformActivity.ProgramVersion(), AppConst.Version);
        Assert.Equal("42", AppConst.BuildVersion);
        Assert.Equal("desktop", AppConst.Channel);
        Assert.Equal(9, AppConst.ChannelCode);
        Assert.False(AppConst.IsDebugVersion);
        Assert.Equal(12, AppConst.NotchScreenHeight);
        Assert.Equal(LocalizationManager.MapLanguage(CultureInfo.CurrentUICulture.Name), _localization.language);
    }

    [Fact]
    public void A_language_that_arrives_before_the_localisation_manager_is_handed_over_once_it_exists()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Localization);
        // With the manager gone, this lets the activity's own language answer pass first.
        // Otherwise it could arrive after "zh-TW" and replace it.
        Frames();
        _sdk.GetLocalizationResult("zh-TW");
        Frames();

        var later = AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization);
        Frames();

        // What is handed over is the mapped name: "zh-TW" has become "zh-Hant".
        Assert.Equal("zh-Hant", later.language);
    }

    [Fact]
    public void In_development_no_activity_call_is_made()
    {
        Application.IsDevelopment = true;
        var sdk = new SceneObject("DevSdk").AddComponent<SdkManager>();
        Frames();

        // The listener is still the object from the constructor, so the development instance never
        // registered itself with the activity.
        Assert.Equal("SdkRoot", PlatformActivity.Current.Listener);
        sdk.InitSdk(); // the adapter still starts the channel
        Frames();
        Assert.Contains(("SdkManager.InitResult", "SUCCESS"), ScriptCalls);
    }

    [Fact]
    public void Role_reports_join_the_five_fields_with_dollar()
    {
        var adapter = new RecordingAdapter();
        _sdk.sdkClass = adapter;

        // Each call has its own level, so a mixed-up call or field shows in the comparison.
        _sdk.CreateRole("1001", "Hero", "12", "S1", "0");
        _sdk.EnterGame("1001", "Hero", "13", "S1", "1");
        _sdk.UpdateRole("1001", "Hero", "14", "S2", "1");

        Assert.Equal(new[] { "CreateRole 1001$Hero$12$S1$0", "EnterGame 1001$Hero$13$S1$1", "UpdateRole 1001$Hero$14$S2$1" }, adapter.Calls);
    }

    [Fact]
    public async Task Logout_ends_the_analytics_account_even_when_the_channel_logout_fails()
    {
        _sdk.sdkClass = new RecordingAdapter { FailLogout = true };
        AnalyticsApiWrap.Login("acct");

        // The channel's exception reaches the caller, yet the account must already be cleared: the
        // event tracked afterwards carries no accountId.
        Assert.Throws<InvalidOperationException>(_sdk.Logout);
        AnalyticsApiWrap.Track("after");
        await AnalyticsClient.Default.FlushAsync();

        var batch = File.ReadAllText(Assert.Single(AnalyticsClient.Default.PendingBatches));
        Assert.DoesNotContain("accountId", batch);
    }

    [Fact]
    public void Back_key_going_down_asks_the_adapter_to_exit_once_per_press()
    {
        var adapter = new RecordingAdapter();
        _sdk.sdkClass = adapter;

        Input.SetKey(KeyCode.Escape, true);
        Engine.Step(0.016f);
        Input.BeginFrame(); // still held in the next frame: no second exit
        Engine.Step(0.016f);
        // Input is shared state, so the held key is released before it can affect anything else.
        Input.Reset();

        Assert.Equal(new[] { "Exit" }, adapter.Calls);
    }

    [Fact]
    public void GetChannelResult_takes_the_channel_code_from_the_adapter_at_that_moment()
    {
        // The adapter is swapped after the SdkManager was created, so only a code read during
        // GetChannelResult can be 77.
        _sdk.sdkClass = new RecordingAdapter();
        _sdk.GetChannelResult("store");

        Assert.Equal("store", AppConst.Channel);
        Assert.Equal(77, AppConst.ChannelCode);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    public void GetIsDebugResult_reads_true_or_false_in_any_case(string text, bool expected)
    {
        // Starting from the opposite value makes sure that the call writes the result and does not
        // just leave a matching one.
        AppConst.IsDebugVersion = !expected;
        _sdk.GetIsDebugResult(text);
        Assert.Equal(expected, AppConst.IsDebugVersion);
    }

    [Fact]
    public void Bad_activity_answers_fail_and_keep_the_previous_values()
    {
        AppConst.IsDebugVersion = true;
        AppConst.NotchScreenHeight = 5;

        // Both texts fail to parse, and the values set above must survive. "12px" shows that a
        // number with a suffix is refused, not cut down to 12.
        Assert.Throws<FormatException>(() => _sdk.GetIsDebugResult("yes"));
        Assert.Throws<FormatException>(() => _sdk.GetNotchScreenHeightResult("12px"));

        Assert.True(AppConst.IsDebugVersion);
        Assert.Equal(5, AppConst.NotchScreenHeight);
    }

    [Fact]
    public void Channel_flow_reaches_the_scripts_on_a_later_frame()
    {
        Frames(); // the event handler registers as the channel's listener when it starts
        _sdk.InitSdk();
        _sdk.Login();
        // The channel posts its results, so nothing reaches the scripts during the call itself.
        Assert.Empty(ScriptCalls);

        Frames();
        var user = DesktopChannelSdk.Instance.CurrentUser!;
        Assert.Equal(new[]
        {
            ("SdkManager.InitResult", "SUCCESS"),
            ("SdkManager.LoginResult", user.UserId + "|" + user.Token + "|Alice"),
        }, ScriptCalls);

        ScriptCalls.Clear();
        // A switch is reported to the scripts as a login with the new name, and the logout after
        // it as an empty result, in the order they were made.
        DesktopChannelSdk.Instance.SwitchAccount("Bob");
        _sdk.Logout();
        Frames();
        Assert.Equal("SdkManager.LoginResult", ScriptCalls[0].Function);
        Assert.EndsWith("|Bob", ScriptCalls[0].Arg);
        Assert.Equal(("SdkManager.LogoutResult", string.Empty), ScriptCalls[1]);
        Assert.Null(DesktopChannelSdk.Instance.CurrentUser);
    }

    [Fact]
    public void Channel_results_before_the_event_handler_listens_wait_for_it_and_arrive_in_order()
    {
        // Before the first frame: the event handler has not started, so the channel has no listener yet.
        _sdk.InitSdk();
        _sdk.Login();
        // This capture spans both halves of the test, so the last assertion covers the wait at the
        // start and the one across the reload.
        using var log = Log.Capture();

        Frames(3);

        var user = DesktopChannelSdk.Instance.CurrentUser!;
        Assert.Equal(new[]
        {
            ("SdkManager.InitResult", "SUCCESS"),
            ("SdkManager.LoginResult", user.UserId + "|" + user.Token + "|Alice"),
        }, ScriptCalls);

        // A reload replaces the handler: what arrives in between waits for the new one.
        ScriptCalls.Clear();
        // The event handler goes with its scene object, but the channel instance lives on. Its
        // logout finds no listener, and the frames that follow must not lose it.
        EngineObject.DestroyImmediate(_sdk.SceneObject);
        DesktopChannelSdk.Instance.Logout();
        Frames();
        Assert.Empty(ScriptCalls);
        new SceneObject("SdkRoot").AddComponent<SdkManager>();
        Frames(3);
        Assert.Equal([("SdkManager.LogoutResult", string.Empty)], ScriptCalls);
        Assert.False(log.Contains(LogLevel.Warning, "Channel:"));
    }

    [Fact]
    public void Channel_results_that_find_no_listener_for_long_keep_the_newest_and_count_the_dropped()
    {
        // Destroyed before any frame has run, so the event handler never started and the channel
        // has no listener at all.
        EngineObject.DestroyImmediate(_sdk.SceneObject);
        var channel = DesktopChannelSdk.Instance;
        // Six more than may wait: user0 to user5 are dropped, and the kept ones run from user6 to
        // the maximum plus 5.
        for (var i = 0; i < DesktopChannelSdk.MaxWaitingCallbacks + 6; i++)
        {
            channel.SwitchAccount("user" + i);
        }
        // The capture begins after the calls, so the warning has to come from the frames or from
        // attaching the listener, not from each SwitchAccount.
        using var log = Log.Capture();
        Frames();

        var listener = new SceneObject("Listener").AddComponent<RecordingListener>();
        channel.SetListener(listener);
        Frames();

        Assert.Equal(DesktopChannelSdk.MaxWaitingCallbacks, listener.Users.Count);
        Assert.Equal("user6", listener.Users[0]);
        Assert.Equal("user" + (DesktopChannelSdk.MaxWaitingCallbacks + 5), listener.Users[^1]);
        Assert.True(log.Contains(LogLevel.Warning, "Channel: 6 callbacks found no listener for too long and were dropped"));
    }

    /// <summary>
    /// Keeps the names in arrival order, whether they come as a login or as a switch, so the test
    /// can check both ends of the list.
    /// </summary>
    private sealed class RecordingListener : ChannelSdkListener
    {
        public List<string> Users { get; } = new();

        public override void onLoginSuccess(ChannelUser user) => Users.Add(user.UserName);

        public override void onSwitchAccountSuccess(ChannelUser user) => Users.Add(user.UserName);
    }

    [Fact]
    public void Login_without_account_uses_the_dialog_and_a_cancel_is_a_login_failure()
    {
        // Without a configured account the channel has to ask for one, which brings the dialog
        // into play.
        PlatformSettings.Current = PlatformSettings.Current with { ChannelAccount = null };
        Frames();
        _sdk.InitSdk();
        DesktopChannelSdk.Instance.LoginDialog = null;
        _sdk.Login(); // no dialog in this window
        Action<string?>? answer = null;
        // The reply is only stored, so the test decides when the player answers. Each new login
        // replaces it with a fresh one.
        DesktopChannelSdk.Instance.LoginDialog = reply => answer = reply;
        _sdk.Login();
        answer!(null);
        _sdk.Login();
        answer!("  Carol ");
        Frames();

        // Entry 0 is the init result. The three logins follow in order: no dialog, a null reply
        // read as a cancel, and "  Carol " with its blanks trimmed.
        Assert.Equal("SdkManager.LoginFailed", ScriptCalls[1].Function);
        Assert.Contains("no login dialog", ScriptCalls[1].Arg);
        Assert.Equal(("SdkManager.LoginFailed", "login cancelled"), ScriptCalls[2]);
        Assert.EndsWith("|Carol", ScriptCalls[3].Arg);
    }

    [Fact]
    public void The_windows_login_dialog_takes_typed_text_and_return_logs_in()
    {
        PlatformSettings.Current = PlatformSettings.Current with { ChannelAccount = null };
        Frames();
        _sdk.InitSdk();
        _sdk.Login();
        Assert.NotNull(SceneObject.Find(ChannelDialog.ObjectName));

        // The bar separates the fields of a login result, so the dialog must not take it. Four
        // typed characters leave "Dax", and Backspace makes that "Da".
        foreach (var c in "Dax|")
        {
            Input.AddText(c);
        }
        Input.BeginFrame();
        Engine.Step(0.016f);
        // BeginFrame separates the steps, so that each key set after it counts as newly pressed in
        // the following Step.
        Input.BeginFrame();
        Input.SetKey(KeyCode.Backspace, true);
        Engine.Step(0.016f);
        Input.BeginFrame();
        Input.SetKey(KeyCode.Backspace, false);
        Input.SetKey(KeyCode.Return, true);
        Engine.Step(0.016f);
        Input.Reset();
        Frames();

        // Return has to close the dialog as well as log in.
        Assert.Null(SceneObject.Find(ChannelDialog.ObjectName));
        Assert.EndsWith("|Da", ScriptCalls.Last(c => c.Function == "SdkManager.LoginResult").Arg);
    }

    [Fact]
    public void The_exit_dialog_takes_the_back_key_without_asking_again()
    {
        PlatformSettings.Current = PlatformSettings.Current with { ChannelHasExitDialog = true };
        Frames();

        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, true);
        Engine.Step(0.016f); // the back key opens the exit dialog
        Assert.NotNull(SceneObject.Find(ChannelDialog.ObjectName));

        // The key is let go for one frame; without that the second press would count as the first
        // one still held.
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, false);
        Engine.Step(0.016f);
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, true);
        Engine.Step(0.016f); // the second press only closes it
        Input.Reset();
        Frames();

        // The same key also drives the manager's exit request. No dialog may remain, so the press
        // that closed it must not have opened another, and closing is not a wish to quit.
        Assert.Null(SceneObject.Find(ChannelDialog.ObjectName));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Tokens_are_never_logged()
    {
        using var log = Log.Capture();
        Frames();
        _sdk.InitSdk();
        _sdk.Login();
        Frames();

        // The token is new with each login, so it is read back from the user and then searched for
        // in every captured message. The second check covers code that logs the whole user object.
        var token = DesktopChannelSdk.Instance.CurrentUser!.Token;
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, DesktopChannelSdk.Instance.CurrentUser.ToString());
    }

    [Fact]
    public void InitSdk_starts_analytics_on_its_own_object_once()
    {
        // The second call must cope with analytics that already run and leave them started with
        // the same set of events.
        _sdk.InitSdk();
        _sdk.InitSdk();

        Assert.NotNull(SceneObject.Find(AnalyticsSdk.ObjectName)?.GetComponent<AnalyticsSdk>());
        Assert.True(AnalyticsClient.Default.Started);
        Assert.Equal(SdkManager.AnalyticsAutoEvents, AnalyticsClient.Default.AutoTrack);
        // The number is written out so that a change to the set of automatic events is noticed
        // here.
        Assert.Equal(35, SdkManager.AnalyticsAutoEvents);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void OpenCommentURL_opens_web_addresses_only_and_ignores_the_stores_app_scheme()
    {
        // The fixture only chooses the folder's path, so it has to exist before the script can be
        // written into it.
        Directory.CreateDirectory(Folder);
        var opened = Path.Combine(Folder, "opened.txt");
        var opener = Path.Combine(Folder, "opener.sh");
        // The script stands in for the browser: it appends the address it is given as one line, so
        // the file lists what was opened.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.UrlOpener = opener;

        _sdk.OpenCommentURL("market://details?id=kestrel");
        _sdk.OpenCommentURL("file:///etc/passwd");
        _sdk.OpenCommentURL("https://example.com/comments");

        // The opener runs on its own: the file may exist before its line is written.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(File.Exists(opened) && File.ReadAllText(opened).EndsWith('\n')) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        // Exactly one line is expected: the market and file addresses were passed in first and
        // must not have reached the opener.
        Assert.Equal(new[] { "https://example.com/comments" }, File.ReadAllLines(opened));
    }
}
