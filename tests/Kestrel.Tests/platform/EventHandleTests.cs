/*
 * Tests EventHandle in both directions between the channel and the game. Results from the channel
 * come in as on... calls and are flattened into single strings for the callbacks the game has set;
 * requests from the game go out through it to DesktopChannelSdk. The constructor wires four
 * callbacks that append to _results, so a test can compare a whole sequence at once. Role texts,
 * pausing, the exit dialog, the toolbar and configuration queries each have their own test.
 */
using Kestrel.Platform;
using Kestrel.Tests.Util;
using VellumEngine;

namespace Kestrel.Tests.Platform;

public sealed class EventHandleTests : PlatformFixture
{
    private readonly EventHandle _handle;
    private readonly List<string> _results = new();

    public EventHandleTests()
    {
        _handle = new SceneObject("Sdk").AddComponent<EventHandle>();
        _handle.onLoginSuccessResult = text => _results.Add("login " + text);
        _handle.onLoginFailedMsg = text => _results.Add("failed " + text);
        _handle.onLogoutSuccessResult = text => _results.Add("logout [" + text + "]");
        _handle.onInitResult = text => _results.Add("init " + text);
    }

    [Fact]
    public void Listener_callbacks_become_the_one_text_results()
    {
        _handle.onInitSuccess();
        _handle.onInitFailed("no network");
        _handle.onLoginSuccess(new ChannelUser("u1", "", "tok", "hello"));
        _handle.onSwitchAccountSuccess(new ChannelUser("u2", "Bob", "tok2", ""));
        _handle.onLoginFailed("wrong password");
        _handle.onLogoutSuccess();

        // A login becomes id, token and name joined by bars: u1 has an empty name, so its text
        // ends in a bar, and the user's fourth value is left out. An account switch arrives as an
        // ordinary login, and a failed init loses its reason.
        Assert.Equal(new[] { "init SUCCESS", "init FAILED", "login u1|tok|", "login u2|tok2|Bob", "failed wrong password", "logout []" }, _results);
    }

    [Fact]
    public void Absent_callbacks_make_the_events_no_ops()
    {
        // This handler has only the init callback, so the login, failure and logout events must
        // pass without an exception.
        var seen = new List<string>();
        var partial = new SceneObject("Partial").AddComponent<EventHandle>();
        partial.onInitResult = text => seen.Add("init " + text);

        partial.onInitSuccess();
        partial.onLoginSuccess(new ChannelUser("u", "n", "t", ""));
        partial.onLoginFailed("nope");
        partial.onLogoutSuccess();
        // Nothing was kept for a callback set afterwards: the events without one are gone, not pending.
        partial.onLoginSuccessResult = text => seen.Add("late login " + text);
        partial.onLogoutSuccessResult = text => seen.Add("late logout " + text);

        Assert.Equal(new[] { "init SUCCESS" }, seen);
        // The handler from the constructor stays silent too, which shows that callbacks belong to
        // one component and are not shared.
        Assert.Empty(_results);
        Assert.Empty(ScriptCalls);
    }

    [Fact]
    public void RoleText_becomes_the_role_record()
    {
        // The clock stands one day and 1.5 seconds after the start of 1970, so the creation time
        // below must read 86400 + 1.5 = 86401.5.
        var clock = PinnedClock.AtLocal(new DateTime(1970, 1, 2, 0, 0, 1, 500));
        var record = ChannelRoleRecord.FromRoleText("1001$Hero$12$S1$0", clock);

        Assert.Equal(("1001", "Hero", "12", "S1", "0"), (record.RoleId, record.RoleName, record.RoleLevel, record.ServerName, record.VipLevel));
        // The role text has no place for the server id, the party or the friends, so the record
        // fills them with fixed values.
        Assert.Equal("0", record.ServerId);
        Assert.Equal("无", record.PartyName);
        Assert.Equal("无", record.FriendList);
        Assert.Equal("86401.5", record.RoleCreateTime);

        // A sixth field is ignored; the fifth is still taken as the VIP level.
        var extra = ChannelRoleRecord.FromRoleText("1$A$2$S$3$extra", clock);
        Assert.Equal("3", extra.VipLevel);
    }

    [Fact]
    public void Short_role_text_is_an_error_and_nothing_reaches_the_channel()
    {
        using var log = Log.Capture();

        // Four fields are one too few. The call must throw before the channel is told anything,
        // which the empty log below confirms.
        Assert.Throws<ArgumentException>(() => _handle.onCreatRole("1001$Hero$12$S1"));
        Assert.Throws<ArgumentException>(() => _handle.onEnterGame(""));

        Assert.False(log.Contains(LogLevel.Info, "Channel:"));
        // A complete text does reach the log, so the check above cannot pass merely because role
        // calls leave no trace.
        _handle.onUpdateRoleInfo("1001$Hero$12$S1$0");
        Assert.True(log.Contains(LogLevel.Info, "Channel: update role 1001 (Hero)"));
    }

    [Fact]
    public void Pause_then_resume_leaves_the_time_scale_at_one_and_tells_the_channel()
    {
        _handle.onPauseGame();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(DesktopChannelSdk.Instance.GamePausedNoted);

        _handle.onResumeGame();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Exit_and_toolbar_follow_the_channel()
    {
        Frames();
        var asked = 0;
        // Answering true stands for a player who confirms, and the counter shows whether the
        // dialog was asked for at all.
        DesktopChannelSdk.Instance.ExitDialog = reply =>
        {
            asked++;
            reply(true);
        };

        _handle.onExit(); // the desktop channel has no exit dialog by default
        Assert.Equal(0, asked);

        // The setting changes while the handle is alive, so it has to be read on each exit, not
        // remembered from the start.
        PlatformSettings.Current = PlatformSettings.Current with { ChannelHasExitDialog = true };
        _handle.onExit();
        Frames();
        Assert.Equal(1, asked);
        Assert.True(Application.QuitRequested);

        _handle.onShowToolbar();
        Assert.True(DesktopChannelSdk.Instance.ToolbarVisible);
        Assert.Equal(DesktopChannelSdk.ToolbarBottomLeft, DesktopChannelSdk.Instance.ToolbarPlace);
        _handle.onHideToolbar();
        Assert.False(DesktopChannelSdk.Instance.ToolbarVisible);
    }

    [Fact]
    public void Channel_queries_answer_from_the_settings()
    {
        PlatformSettings.Current = PlatformSettings.Current with { ChannelConfig = new() { ["region"] = "eu" } };

        // The 9 comes from the settings that PlatformFixture installs; the line above changes only
        // ChannelConfig.
        Assert.Equal(9, _handle.ChannelType());
        Assert.Equal("desktop", _handle.GetConfigValue("channelName"));
        Assert.Equal("eu", _handle.GetConfigValue("region"));
        // An unknown key answers with empty text, not null or an exception.
        Assert.Equal(string.Empty, _handle.GetConfigValue("missing"));
    }
}
