using Kestrel.Platform;

/// <summary>The adapter that works through the application's own activity alone; nothing installs it by default.</summary>
public class MySdk : ActivityForwardingAdapter
{
    /// <inheritdoc />
    public override void Initialization() => CallSDK("SdkInit", string.Empty);
    /// <inheritdoc />
    public override void Login() => CallSDK("Login", string.Empty);
    /// <inheritdoc />
    public override void Logout() => CallSDK("Logout", string.Empty);
    /// <inheritdoc />
    public override void LogoutResult(string result)
    {
        Kestrel.Util.Log("SDK返回退出");
        CallScript("LogoutResult", result);
    }
    /// <inheritdoc />
    public override void CreateRole(string roleInfo) => CallSDK("CreateRole", roleInfo);
    /// <inheritdoc />
    public override void EnterGame(string userInfo) => CallSDK("EnterGame", userInfo);
}
