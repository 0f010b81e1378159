-- The game's lifecycle entry points, called by the host once the boot has handed over.
local cjson = require "cjson.safe"
local ResInfo = require "Logic.ResInfo"

Game = {
    frames = 0,
    fixedSteps = 0,
    inBackground = false,
}

-- The notice the information server sent, as "title" and "content", or a line saying there is none.
local function NoticeText()
    local raw = Game.noticeResult or ""
    local notice = raw ~= "" and cjson.decode(raw) or nil
    if type(notice) ~= "table" then
        return "暂无公告"
    end
    local title = notice.title or "公告"
    local content = notice.content or ""
    return title .. "：" .. content
end

local function SetText(panel, path, value)
    local child = Kestrel.Util.Child(panel, path)
    local text = child and child:GetComponent(typeof(VellumEngine.Text))
    if text then
        text.Value = value
    end
end

function Game.OnInitOK()
    Kestrel.Util.Log("Game: OnInitOK, " .. ResInfo.text)
    Game.noticeResult = Game.ReadNotice()
    Kestrel.LuaHelper.GetPanelManager():CreatePanel("RunningPanel", function(panel)
        SetText(panel, "Status", "游戏运行中")
        SetText(panel, "Notice", NoticeText())
        SetText(panel, "Version", ResInfo.text)
        Kestrel.Util.Log("Game: running panel shown")
    end)
end

-- The game manager keeps the server's notice as JSON text in its field noticeResult.
function Game.ReadNotice()
    local lua = Kestrel.LuaHelper.GetLuaManager()
    local game = lua and lua.SceneObject:GetComponent(typeof(Kestrel.GameManager))
    return game and game.noticeResult or ""
end

function Game.Update()
    Game.frames = Game.frames + 1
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
