namespace Kestrel.Platform;

/// <summary>
/// What both SDK adapters do alike: the queries go to the application's activity, and the start, login and
/// login-failure results go on to the scripts as they came.
/// </summary>
public abstract class ActivityForwardingAdapter : SdkBaseClass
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
    public override void InitResult(string result) => CallScript("InitResult", result);
    /// <inheritdoc />
    public override void LoginResult(string result) => CallScript("LoginResult", result);
    /// <inheritdoc />
    public override void LoginFailed(string msg) => CallScript("LoginFailed", msg);
}
