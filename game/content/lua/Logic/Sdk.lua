-- The platform SDK's results: the host calls them by name in the module "SdkManager".
function SdkManager.InitResult(result)
    Kestrel.Util.Log("Sdk: initialised " .. result)
end

function SdkManager.LoginResult(result)
    Kestrel.Util.Log("Sdk: logged in")
end

function SdkManager.LoginFailed(message)
    Kestrel.Util.Log("Sdk: login failed, " .. message)
end

function SdkManager.LogoutResult(result)
    Kestrel.Util.Log("Sdk: logged out")
end
