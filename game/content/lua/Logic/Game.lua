-- The game's lifecycle entry points, called by the host once the boot has handed over: the language table is
-- loaded, then the login screen opens.
local ResInfo = require "Logic.ResInfo"
require "Logic.Lang"
require "Logic.Sdk"
require "Logic.Player"
require "View.LoginPanel"

Game = {
    frames = 0,
    fixedSteps = 0,
    inBackground = false,
}

local Sound = require "Logic.Sound"

-- A connection that was up and ended asks the player to reconnect; the login is then sent again.
local function connectionLost(wasConnected)
    if wasConnected then
        require "View.PopView.ReconnectPanel"
        Game.OpenPanel("ReconnectPanel")
    end
end

function Game.OnInitOK()
    Kestrel.Util.Log("Game: OnInitOK, resource version " .. ResInfo.version)
    Network.onLost = connectionLost
    Lang.Load(Lang.Saved(), function()
        Sound.Load()
        Game.OpenPanel("LoginPanel")
    end)
end

function Game.OpenPanel(name)
    Kestrel.LuaHelper.GetPanelManager():CreatePanel(name, nil)
end

function Game.ClosePanel(name)
    Kestrel.LuaHelper.GetPanelManager():ClosePanel(name)
end

function Game.Update()
    local frames = Game.frames + 1
    Game.frames = frames
end

function Game.FixedUpdate()
    Game.fixedSteps = Game.fixedSteps + 1
end

function Game.EnterBackground()
    Game.inBackground = true
    Kestrel.Util.Log("Game: entered the background")
end

function Game.EnterForeground()
    Game.inBackground = false
    Kestrel.Util.Log("Game: back in the foreground")
end
