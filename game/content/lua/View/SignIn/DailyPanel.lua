-- The daily reward: the time to the next daily refresh, counted down on the timer manager's coarse tick, and a
-- claim button that asks the gateway for the day's gold once per day.
local UI = require "Common.UI"

DailyPanel = {}

local Scope = "DailyPanel"
local ClaimedKey = "daily_claimed"

-- The refresh point that ends the current day's period, as "Y-M-D-H-M": claiming stores it.
local function period()
    return Kestrel.GameUtil.GetDailyReflashLogicTime(os.time(), 0, 0, 0)
end

local function claimed()
    return VellumEngine.Preferences.GetString(ClaimedKey, "") == period()
end

local function countdown()
    local seconds = math.floor(Kestrel.GameUtil.GetCountDownTime(1, 0, 0, 0))
    return string.format("%02d:%02d:%02d", math.floor(seconds / 3600), math.floor(seconds / 60) % 60, seconds % 60)
end

local function show(panel)
    Lang.Release(Scope .. "/body")
    local state = claimed() and Lang.Get("daily_claimed") or Lang.Get("daily_reward", 100)
    Lang.Bind(Scope .. "/body", UI.Text(panel, "Box/Body"), "daily_body", state, countdown())
end

function DailyPanel.Awake(panel)
    DailyPanel.panel, DailyPanel.ticks = panel, 0
    local box = Kestrel.Util.Child(panel, "Box")
    Lang.Bind(Scope, UI.Text(box, "Title"), "daily_title")
    local claim, claimCaption, claimButton
    claim, claimCaption, claimButton = UI.Button(box, "ClaimButton", -130, -140, 220, 70, UI.Colors.green, function()
        if claimed() then return end
        Network.Send(Network.Ids.DailyClaim)
    end)
    Lang.Bind(Scope, claimCaption, "daily_claim")
    claimButton:SetGray(claimed())
    local _, closeCaption = UI.Button(box, "CloseButton", 130, -140, 220, 70, UI.Colors.blue, function()
        Game.ClosePanel("DailyPanel")
    end)
    Lang.Bind(Scope, closeCaption, "close")
    Network.On(Network.Ids.DailyClaim, function(buffer)
        local gold = buffer:ReadInt()
        VellumEngine.Preferences.SetString(ClaimedKey, period())
        Player.AddGold(gold)
        Kestrel.Util.Log("DailyPanel: claimed " .. gold .. " gold")
        if DailyPanel.panel and DailyPanel.panel.IsAlive then
            claimButton:SetGray(true)
            show(DailyPanel.panel)
        end
    end)
    show(panel)
    -- The countdown follows the timer manager's tick, once per its interval.
    local timers = UI.ComponentOf(Kestrel.LuaHelper.GetLuaManager().SceneObject, "TimerManager")
    local seconds = timers and timers.Interval or 1
    coroutine.start(function()
        while DailyPanel.panel == panel and panel.IsAlive do
            coroutine.wait(seconds)
            if DailyPanel.panel == panel and panel.IsAlive then
                show(panel)
                DailyPanel.ticks = (DailyPanel.ticks or 0) + 1
                if DailyPanel.ticks == 1 then
                    Kestrel.Util.Log("DailyPanel: the countdown ticked, " .. countdown())
                end
            end
        end
    end)
    Kestrel.Util.Log("DailyPanel: shown, next refresh in " .. countdown())
end

function DailyPanel.Start()
end

function DailyPanel.OnDestroy()
    DailyPanel.panel = nil
    Lang.Release(Scope)
    Lang.Release(Scope .. "/body")
end
