/// <summary>The adapter that works through the application's own activity alone; nothing installs it by default.</summary>
public class MySdk : SdkBaseClass
{
    /// <inheritdoc />
    public override void AddListener(string objName) => CallSDK("AddListener", objName);
    /// <inheritdoc />
    public override void GetChannel() => CallSDK("GetChannel", string.Empty);
    /// <inheritdoc />
    public override void GetVersion() => CallSDK("GetVersion", string.Empty);
    /// <inheritdoc />
    public override void GetBuildVersion() => CallSDK("GetBuildVersion", string.Empty);
    /// <inheritdoc />
    public override void GetIsDebug() => CallSDK("GetIsDebug", string.Empty);
    /// <inheritdoc />
    public override void GetNotchScreenHeight() => CallSDK("NotchScreenHeight", string.Empty);
    /// <inheritdoc />
    public override void GetLocalization() => CallSDK("GetLocalization", string.Empty);
    /// <inheritdoc />
    public override void Initialization() => CallSDK("SdkInit", string.Empty);
    /// <inheritdoc />
    public override void InitResult(string result) => CallScript("InitResult", result);
    /// <inheritdoc />
    public override void Login() => CallSDK("Login", string.Empty);
    /// <inheritdoc />
    public override void LoginResult(string result) => CallScript("LoginResult", result);
    /// <inheritdoc />
    public override void LoginFailed(string msg) => CallScript("LoginFailed", msg);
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
