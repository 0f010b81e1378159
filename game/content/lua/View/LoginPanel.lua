-- The title screen: the server's notice, the resource version, and the login button, which opens the channel's
-- login dialog; the account it returns is sent to the gateway, and an accepted login opens the lobby.
local cjson = require "cjson.safe"
local ResInfo = require "Logic.ResInfo"
local UI = require "Common.UI"

LoginPanel = {}

local Scope = "LoginPanel"
local status

-- The game manager keeps the server's notice as JSON text in its field noticeResult.
local function notice()
    local lua = Kestrel.LuaHelper.GetLuaManager()
    local game = lua and UI.ComponentOf(lua.SceneObject, "GameManager")
    local raw = game and game.noticeResult or ""
    local parsed = raw ~= "" and cjson.decode(raw) or nil
    if type(parsed) ~= "table" or type(parsed.content) ~= "string" then
        return nil
    end
    return parsed
end

local function setStatus(key, ...)
    if status and status.IsAlive then
        Lang.Release(Scope .. "/status")
        Lang.Bind(Scope .. "/status", status, key, ...)
    end
end

local function sendLogin()
    setStatus("login_status_logging_in")
    Kestrel.Util.Log("LoginPanel: sending the login of " .. Player.account)
    Network.Send(Network.Ids.Login, function(b) b:WriteString(Player.account) end)
end

function LoginPanel.Login()
    if not Network.connected then
        setStatus("login_status_connecting")
        Network.Connect()
        return
    end
    Sdk.Login()
end

function LoginPanel.Awake(panel)
    Lang.Bind(Scope, UI.Text(panel, "Title"), "game_title")
    Lang.Bind(Scope, UI.Text(panel, "Subtitle"), "login_subtitle")
    local info = notice()
    if info then
        Lang.Bind(Scope, UI.Text(panel, "NoticeBox/Notice"), "notice_line", type(info.title) == "string" and info.title or Lang.Get("notice_title"), info.content)
    else
        Lang.Bind(Scope, UI.Text(panel, "NoticeBox/Notice"), "notice_none")
    end
    Lang.Bind(Scope, UI.Text(panel, "Version"), "resource_version", ResInfo.version)
    status = UI.Text(panel, "Status")
    setStatus(Network.connected and "login_status_ready" or "login_status_connecting")

    local _, caption = UI.Button(panel, "LoginButton", 0, -140, 280, 80, UI.Colors.accent, LoginPanel.Login)
    Lang.Bind(Scope, caption, "login_button")

    Sdk.onLogin = function(userId, name)
        Player.account = name
        sendLogin()
    end
    Sdk.onLoginFailed = function(message)
        setStatus("login_status_failed")
    end
    Network.onConnected = function()
        setStatus("login_status_ready")
        if Player.account ~= "" then
            sendLogin()
        end
    end
    Network.On(Network.Ids.Login, function(buffer)
        local code, id, greeting = buffer:ReadInt(), buffer:ReadLong(), buffer:ReadString()
        if code ~= 0 then
            Kestrel.Util.LogWarning("LoginPanel: the gateway refused the login (" .. tostring(code) .. ", " .. tostring(greeting) .. ")")
            setStatus("login_status_failed")
            return
        end
        Player.id = id
        Kestrel.Util.Log("LoginPanel: the gateway accepted " .. Player.account .. " as " .. id .. " (" .. greeting .. ")")
        LoginPanel.Enter()
    end)
    Kestrel.Util.Log("LoginPanel: shown")
end

-- After a lost connection the same account logs in again without the lobby being rebuilt.
function LoginPanel.Enter()
    if Lobby and Lobby.panel and Lobby.panel.IsAlive then
        Lobby.Reconnected()
        return
    end
    require "View.MainCity.Lobby"
    Game.ClosePanel("LoginPanel")
    Game.OpenPanel("Lobby")
end

function LoginPanel.Start()
end

function LoginPanel.OnDestroy()
    Lang.Release(Scope)
    Lang.Release(Scope .. "/status")
    status = nil
end
