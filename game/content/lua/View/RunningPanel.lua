-- The panel that says the game is running and shows the server's notice. The panel's script-bound component
-- calls RunningPanel.Awake with the panel when PanelManager.CreatePanel has built it.
local cjson = require "cjson.safe"
local ResInfo = require "Logic.ResInfo"

RunningPanel = {}

-- The component of a class on a scene object; the binding names each component "object (Class)".
local function ComponentOf(go, class)
    local suffix = " (" .. class .. ")"
    for i = 0, go.ComponentCount - 1 do
        local component = go:GetComponentAt(i)
        if string.sub(tostring(component), -#suffix) == suffix then
            return component
        end
    end
    return nil
end

local function SetText(panel, path, value)
    local child = Kestrel.Util.Child(panel, path)
    local text = child and ComponentOf(child, "Text")
    if text then
        text.Value = value
    else
        Kestrel.Util.LogWarning("RunningPanel: no text at " .. path)
    end
end

-- The game manager keeps the server's notice as JSON text in its field noticeResult.
local function ReadNotice()
    local lua = Kestrel.LuaHelper.GetLuaManager()
    local game = lua and ComponentOf(lua.SceneObject, "GameManager")
    return game and game.noticeResult or ""
end

-- The notice as "title：content", or a line saying there is none.
function RunningPanel.NoticeText(raw)
    local notice = raw ~= "" and cjson.decode(raw) or nil
    if type(notice) ~= "table" or type(notice.content) ~= "string" then
        return "暂无公告"
    end
    local title = type(notice.title) == "string" and notice.title or "公告"
    return title .. "：" .. notice.content
end

function RunningPanel.Awake(panel)
    SetText(panel, "Status", "游戏运行中")
    SetText(panel, "NoticeBox/Notice", RunningPanel.NoticeText(ReadNotice()))
    SetText(panel, "Version", ResInfo.text)
    Kestrel.Util.Log("RunningPanel: shown")
end

function RunningPanel.Start()
end

function RunningPanel.OnDestroy()
end
