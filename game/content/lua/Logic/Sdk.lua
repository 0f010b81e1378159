-- The platform SDK's results: the host calls them by name in the module "SdkManager". A login result is
-- "user id|token|name"; the login screen takes it on to the gateway.
Sdk = { onLogin = nil, onLoginFailed = nil, initialised = false, loginWaits = false }

function SdkManager.InitResult(result)
    Kestrel.Util.Log("Sdk: initialised " .. result)
    Sdk.initialised = true
    if Sdk.loginWaits then
        Sdk.loginWaits = false
        SdkManager.Instance:Login()
    end
end

function SdkManager.LoginResult(result)
    local userId, _, name = string.match(result, "^([^|]*)|([^|]*)|(.*)$")
    Kestrel.Util.Log("Sdk: logged in " .. tostring(userId))
    if Sdk.onLogin then Sdk.onLogin(userId or "", name or "") end
end

function SdkManager.LoginFailed(message)
    Kestrel.Util.Log("Sdk: login failed, " .. message)
    if Sdk.onLoginFailed then Sdk.onLoginFailed(message) end
end

function SdkManager.LogoutResult(result)
    Kestrel.Util.Log("Sdk: logged out")
end

-- Accepting the agreement of a first start initialises the channel; on later starts the game does, at the first
-- login, which goes on once the channel has answered.
function Sdk.Login()
    if Sdk.initialised then
        SdkManager.Instance:Login()
        return
    end
    Sdk.loginWaits = true
    Kestrel.Util.Log("Sdk: initialising the channel for the login")
    SdkManager.Instance:InitSdk()
end
