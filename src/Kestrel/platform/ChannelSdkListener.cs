using VellumEngine;

namespace Kestrel.Platform;

/// <summary>The component the channel SDK reports to; every callback arrives on the main thread.</summary>
public abstract class ChannelSdkListener : Behaviour
{
    /// <summary>The channel finished its start.</summary>
    public virtual void onInitSuccess()
    {
    }

    /// <summary>The channel could not start.</summary>
    public virtual void onInitFailed(string error)
    {
    }

    /// <summary>An account logged in.</summary>
    public virtual void onLoginSuccess(ChannelUser user)
    {
    }

    /// <summary>The player switched to another account.</summary>
    public virtual void onSwitchAccountSuccess(ChannelUser user)
    {
    }

    /// <summary>The login failed or was cancelled.</summary>
    public virtual void onLoginFailed(string error)
    {
    }

    /// <summary>The account logged out.</summary>
    public virtual void onLogoutSuccess()
    {
    }

    /// <summary>The player confirmed the channel's exit dialog.</summary>
    public virtual void onExitSuccess()
    {
    }

    /// <summary>A channel operation succeeded.</summary>
    public virtual void onSucceed(string result)
    {
    }

    /// <summary>A channel operation failed.</summary>
    public virtual void onFailed(string result)
    {
    }

    /// <summary>The real-name information arrived.</summary>
    public virtual void onGetRealNameInfoSuccessed(string result)
    {
    }

    /// <summary>The real-name information could not be read.</summary>
    public virtual void onGetRealNameInfoFailed(string result)
    {
    }
}
