using Kestrel.Platform;
using VellumEngine;

/// <summary>The channel-specific half of the SDK manager; each adapter overrides what its channel does.</summary>
public abstract class SdkBaseClass
{
    /// <summary>Asks for the channel name.</summary>
    public virtual void GetChannel() { }
    /// <summary>Asks for the debug flag.</summary>
    public virtual void GetIsDebug() { }
    /// <summary>Asks for the application version.</summary>
    public virtual void GetVersion() { }
    /// <summary>Asks for the build number.</summary>
    public virtual void GetBuildVersion() { }
    /// <summary>Starts the channel.</summary>
    public virtual void Initialization() { }
    /// <summary>Receives the channel's start result.</summary>
    public virtual void InitResult(string result) { }
    /// <summary>Asks for the screen-notch height.</summary>
    public virtual void GetNotchScreenHeight() { }
    /// <summary>Receives the screen-notch height.</summary>
    public virtual void GetNotchScreenHeightResult() { }
    /// <summary>Asks for the device language.</summary>
    public virtual void GetLocalization() { }
    /// <summary>Receives the device language.</summary>
    public virtual void GetLocalizationResult() { }
    /// <summary>The channel's integer code.</summary>
    public virtual int ChannelType() => 0;
    /// <summary>The channel's configuration value for the key.</summary>
    public virtual string GetConfigValue(string key) => string.Empty;
    /// <summary>Shows the channel toolbar.</summary>
    public virtual void ShowToolbar() { }
    /// <summary>Hides the channel toolbar.</summary>
    public virtual void HideToolbar() { }
    /// <summary>The back key: the channel's exit.</summary>
    public virtual void Exit() { }
    /// <summary>Tells the activity which scene object receives its answers.</summary>
    public virtual void AddListener(string objName) { }
    /// <summary>Logs in.</summary>
    public virtual void Login() { }
    /// <summary>Receives the login text.</summary>
    public virtual void LoginResult(string result) { }
    /// <summary>Receives a login failure message.</summary>
    public virtual void LoginFailed(string msg) { }
    /// <summary>Logs out.</summary>
    public virtual void Logout() { }
    /// <summary>Receives the logout result.</summary>
    public virtual void LogoutResult(string result) { }
    /// <summary>Passes values to the channel.</summary>
    public virtual void SetData(IList<string> values) { }
    /// <summary>Reports a new role.</summary>
    public virtual void CreateRole(string roleInfo) { }
    /// <summary>Reports a role's new state.</summary>
    public virtual void UpdateRole(string roleInfo) { }
    /// <summary>Reports a role entering the game.</summary>
    public virtual void EnterGame(string userInfo) { }

    /// <summary>Calls the activity's method, except in the development environment, where no activity exists.</summary>
    public void CallSDK(string funcName, string str)
    {
        if (Application.IsDevelopment)
        {
            return;
        }
        Cs2Java(funcName, str);
    }

    /// <summary>Calls the current activity's method with the text, or with no argument when the text is empty.</summary>
    public void Cs2Java(string funcName, string str)
    {
        var activity = PlatformActivity.Current;
        if (string.IsNullOrEmpty(str))
        {
            activity.Call(funcName);
        }
        else
        {
            activity.Call(funcName, str);
        }
    }

    /// <summary>Calls the script function of the name in module "SdkManager" with one text.</summary>
    protected static void CallScript(string function, string arg) => ScriptBridge.Call("SdkManager", function, arg);
}
