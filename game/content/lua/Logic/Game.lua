-- The game's lifecycle entry points, called by the host once the boot has handed over.
local ResInfo = require "Logic.ResInfo"
require "Logic.Sdk"

Game = {
    frames = 0,
    fixedSteps = 0,
    inBackground = false,
}

function Game.OnInitOK()
    Kestrel.Util.Log("Game: OnInitOK, " .. ResInfo.text)
    require "View.RunningPanel"
    Kestrel.LuaHelper.GetPanelManager():CreatePanel("RunningPanel", nil)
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
