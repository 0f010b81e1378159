using System.Security.Cryptography;
using System.Text;
using VellumEngine;

namespace Kestrel.Platform;

/// <summary>
/// The distribution channel's account service on the desktop: one shared instance. Accounts come from the
/// settings or from the login dialog the window provides; every callback reaches the listener on the main
/// thread in a later frame, never inside the call that caused it. Callbacks that find no listener (the game
/// started the channel before its event handler's first frame, or a reload replaced the handler) wait, in order,
/// until one is set. Tokens are never logged.
/// </summary>
public sealed class DesktopChannelSdk
{
    /// <summary>The toolbar place "bottom left".</summary>
    public const int ToolbarBottomLeft = 5;
    /// <summary>Function code: the forum.</summary>
    public const int FunctionForum = 101;
    /// <summary>Function code: the user centre.</summary>
    public const int FunctionUserCenter = 102;
    /// <summary>Function code: the game was paused.</summary>
    public const int FunctionGamePaused = 107;
    /// <summary>Function code: the customer centre.</summary>
    public const int FunctionCustomerCenter = 108;

    /// <summary>Callbacks kept at most while no listener is set; the oldest go first.</summary>
    public const int MaxWaitingCallbacks = 64;

    private readonly Queue<Action<ChannelSdkListener>> _waiting = new();
    private int _dropped;
    private bool _initialised;

    /// <summary>The one channel SDK of the current engine's game.</summary>
    public static DesktopChannelSdk Instance => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new DesktopChannelSdk());

    /// <summary>The component that receives the callbacks.</summary>
    public ChannelSdkListener? Listener { get; private set; }

    /// <summary>The logged-in account, or null.</summary>
    public ChannelUser? CurrentUser { get; private set; }

    /// <summary>Whether the floating toolbar is shown.</summary>
    public bool ToolbarVisible { get; private set; }

    /// <summary>Where the toolbar is shown.</summary>
    public int ToolbarPlace { get; private set; }

    /// <summary>Whether the game told the channel it is paused.</summary>
    public bool GamePausedNoted { get; private set; }

    /// <summary>
    /// Asks the player for an account name when none is configured: the window's login dialog unless replaced.
    /// The callback receives the name, or null when the player cancelled.
    /// </summary>
    public Action<Action<string?>>? LoginDialog { get; set; } = done => ChannelDialog.AskAccountName(done);

    /// <summary>Shows the channel's exit dialog, the window's unless replaced; the callback receives whether the player confirmed.</summary>
    public Action<Action<bool>>? ExitDialog { get; set; } = done => ChannelDialog.AskExit(done);

    /// <summary>Whether the channel shows its own exit dialog.</summary>
    public bool HasExitDialog => PlatformSettings.Current.ChannelHasExitDialog;

    /// <summary>Registers the component that receives every callback; those that waited for one follow in a later frame.</summary>
    public void SetListener(ChannelSdkListener listener)
    {
        Listener = listener ?? throw new ArgumentNullException(nameof(listener));
        MainThreadDispatcher.Post(DeliverWaiting);
    }

    /// <summary>Starts the channel; reports init success later.</summary>
    public void Init()
    {
        _initialised = true;
        Deliver(l => l.onInitSuccess());
    }

    /// <summary>Logs in the configured account, or asks with the login dialog; reports success, switch or failure later.</summary>
    public void Login()
    {
        if (!_initialised)
        {
            Deliver(l => l.onLoginFailed("the channel is not initialised"));
            return;
        }
        var configured = PlatformSettings.Current.ChannelAccount;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            SignIn(configured);
            return;
        }
        if (LoginDialog == null)
        {
            Deliver(l => l.onLoginFailed("no account is configured and no login dialog is available"));
            return;
        }
        LoginDialog(name =>
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                Deliver(l => l.onLoginFailed("login cancelled"));
            }
            else
            {
                SignIn(name.Trim());
            }
        });
    }

    /// <summary>Logs in another account at once; reports an account switch when one was logged in.</summary>
    public void SwitchAccount(string userName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userName);
        SignIn(userName.Trim());
    }

    /// <summary>Logs out; reports logout success later.</summary>
    public void Logout()
    {
        CurrentUser = null;
        Deliver(l => l.onLogoutSuccess());
    }

    /// <summary>Takes note of a new role.</summary>
    public void CreateRole(ChannelRoleRecord role) => NoteRole("create role", role);

    /// <summary>Takes note of a role entering the game.</summary>
    public void EnterGame(ChannelRoleRecord role) => NoteRole("enter game", role);

    /// <summary>Takes note of a role's new state.</summary>
    public void UpdateRole(ChannelRoleRecord role) => NoteRole("update role", role);

    /// <summary>Shows the channel's exit dialog; confirming it reports exit success later.</summary>
    public void Exit()
    {
        if (ExitDialog == null)
        {
            Util.LogWarning("Channel: no exit dialog is available in this window");
            return;
        }
        Util.Log("Channel: the exit dialog asks whether to leave the game");
        ExitDialog(confirmed =>
        {
            Util.Log(confirmed ? "Channel: the player chose to leave the game" : "Channel: the player stays in the game");
            if (confirmed)
            {
                Deliver(l => l.onExitSuccess());
            }
        });
    }

    /// <summary>Ends the application.</summary>
    public void ExitGame() => Application.Quit();

    /// <summary>Shows the floating toolbar at the place.</summary>
    public void ShowToolbar(int place)
    {
        ToolbarVisible = true;
        ToolbarPlace = place;
    }

    /// <summary>Hides the floating toolbar.</summary>
    public void HideToolbar() => ToolbarVisible = false;

    /// <summary>Opens the page of a function code, or takes note of the pause (107).</summary>
    public void CallFunction(int code)
    {
        if (code == FunctionGamePaused)
        {
            GamePausedNoted = true;
            return;
        }
        if (PlatformSettings.Current.ChannelPages.TryGetValue(code.ToString(System.Globalization.CultureInfo.InvariantCulture), out var url))
        {
            Application.OpenUrl(url);
            return;
        }
        Util.LogWarning($"Channel: function {code} has no page on this channel");
    }

    /// <summary>The logged-in account's id, or empty.</summary>
    public string UserId() => CurrentUser?.UserId ?? string.Empty;

    /// <summary>The channel's integer code.</summary>
    public int ChannelType() => PlatformSettings.Current.ChannelType;

    /// <summary>Whether the channel serves the function code.</summary>
    public bool IsFunctionSupported(int code) =>
        code == FunctionGamePaused || PlatformSettings.Current.ChannelPages.ContainsKey(code.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The configured text for the key; "channelName" falls back to the channel name; otherwise empty.</summary>
    public string GetConfigValue(string key)
    {
        var settings = PlatformSettings.Current;
        if (key != null && settings.ChannelConfig.TryGetValue(key, out var value))
        {
            return value;
        }
        return key == "channelName" ? settings.ChannelName : string.Empty;
    }

    /// <summary>Logs in the configured account synchronously and returns the login text "uid|token|name"; for the activity's own login.</summary>
    public string SignInConfiguredAccount()
    {
        var name = PlatformSettings.Current.ChannelAccount;
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new InvalidOperationException("Channel: no account is configured");
        }
        CurrentUser = NewSession(name.Trim());
        return CurrentUser.UserId + "|" + CurrentUser.Token + "|" + CurrentUser.UserName;
    }

    /// <summary>Forgets the listener, the account and the dialogs; for tests and a reload.</summary>
    internal static void Reset() => VellumEngine.EngineInstance.Current.Set(new DesktopChannelSdk());

    private void SignIn(string userName)
    {
        var switching = CurrentUser != null && CurrentUser.UserName != userName;
        var user = NewSession(userName);
        CurrentUser = user;
        Util.Log($"Channel: {(switching ? "switched to" : "logged in")} {user.UserId}");
        if (switching)
        {
            Deliver(l => l.onSwitchAccountSuccess(user));
        }
        else
        {
            Deliver(l => l.onLoginSuccess(user));
        }
    }

    // A stable id per account name and a fresh random token per session; the token is never stored.
    private static ChannelUser NewSession(string userName)
    {
        var id = "dsk" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userName)))[..12];
        return new ChannelUser(id, userName, RandomNumberGenerator.GetHexString(32, lowercase: true), string.Empty);
    }

    private static void NoteRole(string kind, ChannelRoleRecord role)
    {
        ArgumentNullException.ThrowIfNull(role);
        Util.Log($"Channel: {kind} {role.RoleId} ({role.RoleName}) level {role.RoleLevel} on {role.ServerName}");
    }

    // Every callback joins the waiting line first, so one that arrives while others still wait cannot overtake them.
    private void Deliver(Action<ChannelSdkListener> callback)
    {
        MainThreadDispatcher.Post(() =>
        {
            if (_waiting.Count == MaxWaitingCallbacks)
            {
                _waiting.Dequeue();
                _dropped++;
            }
            _waiting.Enqueue(callback);
            DeliverWaiting();
        });
    }

    private void DeliverWaiting()
    {
        if (_dropped > 0 && HasListener)
        {
            Util.LogWarning($"Channel: {_dropped} callbacks found no listener for too long and were dropped");
            _dropped = 0;
        }
        // A callback may replace or destroy the listener; what is left waits for the next one.
        while (HasListener && _waiting.TryDequeue(out var callback))
        {
            try
            {
                callback(Listener!);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Channel: a listener callback failed");
            }
        }
    }

    private bool HasListener => Listener != null && Listener.IsAlive;
}
