-- The platform SDK's results: the host calls them by name in the module "SdkManager". A login result is
-- "user id|token|name"; the login screen takes it on to the gateway.
Sdk = { onLogin = nil, onLoginFailed = nil }

function SdkManager.InitResult(result)
    Kestrel.Util.Log("Sdk: initialised " .. result)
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

function Sdk.Login()
    SdkManager.Instance:Login()
end
