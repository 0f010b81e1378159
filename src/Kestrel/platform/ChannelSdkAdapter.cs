using Kestrel.Platform;

/// <summary>The adapter the SDK manager installs: the channel SDK through its event handler, the rest through the activity.</summary>
public class ChannelSdkAdapter : ActivityForwardingAdapter
{
    /// <summary>The event handler on the SDK manager's scene object.</summary>
    public EventHandle eventHandle;

    /// <summary>Finds the event handler on the manager's object and points its four result hooks at this adapter.</summary>
    public ChannelSdkAdapter(SdkManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        eventHandle = manager.SceneObject.GetComponent<EventHandle>()
            ?? throw new InvalidOperationException($"ChannelSdkAdapter: '{manager.Name}' carries no EventHandle");
        eventHandle.onInitResult = InitResult;
        eventHandle.onLoginSuccessResult = LoginResult;
        eventHandle.onLoginFailedMsg = LoginFailed;
        eventHandle.onLogoutSuccessResult = LogoutResult;
    }

    /// <inheritdoc />
    public override void Initialization() => Kestrel.Platform.DesktopChannelSdk.Instance.Init();
    /// <inheritdoc />
    public override void Login() => eventHandle.onLogin();
    /// <inheritdoc />
    public override void Logout() => eventHandle.onLogout();
    /// <summary>The scripts always receive an empty text, whatever the channel reported.</summary>
    public override void LogoutResult(string result) => CallScript("LogoutResult", string.Empty);
    /// <inheritdoc />
    public override void CreateRole(string roleInfo) => eventHandle.onCreatRole(roleInfo);
    /// <inheritdoc />
    public override void EnterGame(string userInfo) => eventHandle.onEnterGame(userInfo);
    /// <inheritdoc />
    public override void UpdateRole(string roleInfo) => eventHandle.onUpdateRoleInfo(roleInfo);
    /// <inheritdoc />
    public override void ShowToolbar() => eventHandle.onShowToolbar();
    /// <inheritdoc />
    public override void HideToolbar() => eventHandle.onHideToolbar();
    /// <inheritdoc />
    public override void Exit() => eventHandle.onExit();
    /// <inheritdoc />
    public override int ChannelType() => eventHandle.ChannelType();
    /// <inheritdoc />
    public override string GetConfigValue(string key) => eventHandle.GetConfigValue(key);
}
