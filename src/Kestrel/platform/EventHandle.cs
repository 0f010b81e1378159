using Kestrel.Platform;
using VellumEngine;

/// <summary>
/// The host's side of the channel SDK: its listener, and the door through which the host logs in, reports roles,
/// exits and shows the toolbar. Results go out through four single callbacks that the channel adapter fills in.
/// </summary>
public class EventHandle : ChannelSdkListener
{
    /// <summary>Receives "SUCCESS" or "FAILED".</summary>
    public delegate void InitResultDelegate(string result);

    /// <summary>Receives the login text "uid|token|name", or a failure message.</summary>
    public delegate void LoginSuccessDelegate(string userId);

    /// <summary>Receives an empty text.</summary>
    public delegate void LogoutSuccessDelegate(string userId);

    /// <summary>The init result hook.</summary>
    public InitResultDelegate? onInitResult;

    /// <summary>The login success hook.</summary>
    public LoginSuccessDelegate? onLoginSuccessResult;

    /// <summary>The login failure hook.</summary>
    public LoginSuccessDelegate? onLoginFailedMsg;

    /// <summary>The logout success hook.</summary>
    public LogoutSuccessDelegate? onLogoutSuccessResult;

    /// <summary>Separator of role texts.</summary>
    public char[] split = ['$'];

    /// <summary>The clock of the roles' creation times; tests pin it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    private static DesktopChannelSdk Channel => DesktopChannelSdk.Instance;

    /// <summary>Asks the channel to log in.</summary>
    public void onLogin() => Channel.Login();

    /// <summary>Asks the channel to log out.</summary>
    public void onLogout() => Channel.Logout();

    /// <summary>Reports a new role; a role text of fewer than five parts is an error and nothing is sent.</summary>
    public void onCreatRole(string roleInfo) => Channel.CreateRole(Role(roleInfo));

    /// <summary>Reports a role entering the game.</summary>
    public void onEnterGame(string roleInfo) => Channel.EnterGame(Role(roleInfo));

    /// <summary>Reports a role's new state.</summary>
    public void onUpdateRoleInfo(string roleInfo) => Channel.UpdateRole(Role(roleInfo));

    /// <summary>Shows the channel's exit dialog when it has one; otherwise nothing.</summary>
    public void onExit()
    {
        if (Channel.HasExitDialog)
        {
            Channel.Exit();
        }
    }

    /// <summary>Shows the toolbar at the bottom left.</summary>
    public void onShowToolbar() => Channel.ShowToolbar(DesktopChannelSdk.ToolbarBottomLeft);

    /// <summary>Hides the toolbar.</summary>
    public void onHideToolbar() => Channel.HideToolbar();

    /// <summary>The channel's integer code.</summary>
    public int ChannelType() => Channel.ChannelType();

    /// <summary>The channel's configuration value for the key.</summary>
    public string GetConfigValue(string key) => Channel.GetConfigValue(key);

    /// <summary>Ends the game through the channel.</summary>
    public void onExitConfirm() => Channel.ExitGame();

    /// <summary>No effect.</summary>
    public void onExitCancel()
    {
    }

    /// <summary>No effect.</summary>
    public void onOk()
    {
    }

    /// <summary>No effect.</summary>
    public void showLog(string title, string message)
    {
    }

    /// <summary>Opens the user centre.</summary>
    public void onEnterUserCenter() => Channel.CallFunction(DesktopChannelSdk.FunctionUserCenter);

    /// <summary>Opens the forum.</summary>
    public void onEnterBBS() => Channel.CallFunction(DesktopChannelSdk.FunctionForum);

    /// <summary>Opens the customer centre.</summary>
    public void onEnterCustomer() => Channel.CallFunction(DesktopChannelSdk.FunctionCustomerCenter);

    /// <summary>Stops game time and tells the channel the game is paused.</summary>
    public void onPauseGame()
    {
        Time.TimeScale = 0;
        Channel.CallFunction(DesktopChannelSdk.FunctionGamePaused);
    }

    /// <summary>Lets game time run again.</summary>
    public void onResumeGame() => Time.TimeScale = 1;

    /// <summary>Asks the channel for the user id; the answer is not used.</summary>
    public void onUserId() => Channel.UserId();

    /// <summary>Asks whether the function is supported; the answer is not used.</summary>
    public void onFuctionSupport(int type) => Channel.IsFunctionSupported(type);

    /// <inheritdoc />
    public override void onInitSuccess() => onInitResult?.Invoke("SUCCESS");

    /// <inheritdoc />
    public override void onInitFailed(string error) => onInitResult?.Invoke("FAILED");

    /// <inheritdoc />
    public override void onLoginSuccess(ChannelUser user) => onLoginSuccessResult?.Invoke(LoginText(user));

    /// <inheritdoc />
    public override void onSwitchAccountSuccess(ChannelUser user) => onLoginSuccessResult?.Invoke(LoginText(user));

    /// <inheritdoc />
    public override void onLoginFailed(string error) => onLoginFailedMsg?.Invoke(error);

    /// <inheritdoc />
    public override void onLogoutSuccess() => onLogoutSuccessResult?.Invoke(string.Empty);

    /// <inheritdoc />
    public override void onExitSuccess() => Channel.ExitGame();

    /// <inheritdoc />
    protected override void OnStart() => Channel.SetListener(this);

    private static string LoginText(ChannelUser user) => user.UserId + "|" + user.Token + "|" + user.UserName;

    private ChannelRoleRecord Role(string roleInfo) => ChannelRoleRecord.FromRoleText(roleInfo, Clock);
}
