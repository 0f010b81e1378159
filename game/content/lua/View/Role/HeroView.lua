-- The hero: a radar chart of the six stats, which moves from what the player saw last to the stats the equipment
-- gives now; a description with emoji, and a link to the hero guide, which opens in the web view.
local V = VellumEngine
local UI = require "Common.UI"

local HeroView = { shown = nil }

local Scope = "HeroView"

local function weights()
    local list = {}
    for i, stat in ipairs(Player.Stats) do
        list[i] = Player.Total(stat) / Player.MaxStat
    end
    return list
end

local function guideUrl()
    return (string.gsub(Kestrel.AppConst.WebUrl, "info/$", "pages/hero-guide.html"))
end

local function showStats()
    local lines = {}
    for i, stat in ipairs(Player.Stats) do
        lines[#lines + 1] = Lang.Get("stat_" .. stat) .. " " .. Player.Total(stat)
        if i == 3 then lines[#lines + 1] = "\n" else lines[#lines + 1] = "    " end
    end
    local gear = {}
    for _, slot in ipairs(Player.Slots) do
        local item = Player.equipped[slot]
        local name = item and Lang.Get("item_name", Lang.Get("kind_" .. item.kind), item.tier) or Lang.Get("slot_empty")
        gear[#gear + 1] = Lang.Get("hero_gear", Lang.Get("slot_" .. slot), name)
    end
    UI.Text(HeroView.root, "InfoCard/Stats").Value = table.concat(lines) .. "\n" .. table.concat(gear, "   ")
end

-- Points the chart at the current stats; the chart animates from where it stands.
local function aim()
    local target = weights()
    for i, w in ipairs(target) do
        HeroView.radar:SetWeightByIndex(i - 1, w)
    end
    local changed = false
    for i, w in ipairs(target) do
        if not HeroView.shown or math.abs(HeroView.shown[i] - w) > 1e-6 then changed = true end
    end
    if changed then
        Kestrel.Util.Log(string.format("HeroView: radar animates to atk %d def %d hp %d spd %d crit %d luck %d",
            Player.Total("atk"), Player.Total("def"), Player.Total("hp"), Player.Total("spd"), Player.Total("crit"), Player.Total("luck")))
    end
    HeroView.shown = target
end

local function build(template, parent)
    local root = template:Instantiate(parent.Transform)
    HeroView.root = root
    HeroView.radar = Kestrel.Util.Child(root, "ChartCard/Radar"):GetComponent(Radar)
    Lang.Bind(Scope, UI.Text(root, "ChartCard/Title"), "hero_chart_title")
    local card = Kestrel.Util.Child(root, "ChartCard")
    for i, stat in ipairs(Player.Stats) do
        local angle = math.rad(90 + (i - 1) * 60)
        Lang.Bind(Scope, UI.Label(card, "Stat" .. stat, math.cos(angle) * 185, -10 + math.sin(angle) * 180, 120, 34, 24, UI.Colors.text), "stat_" .. stat)
    end
    Lang.Bind(Scope, UI.Text(root, "InfoCard/Description"), "hero_description")
    local link = UI.Text(root, "InfoCard/Link")
    Lang.Bind(Scope, link, "hero_link", guideUrl())
    showStats()
    Lang.Listen(Scope, showStats)
    -- The chart starts where the player left it, then moves to the stats of the current equipment.
    local previous = HeroView.shown
    if previous then
        for i, w in ipairs(previous) do HeroView.radar:SetWeightByIndex(i - 1, w) end
    end
    coroutine.start(function()
        coroutine.wait(previous and 0.8 or 0)
        if HeroView.root == root and root.IsAlive then aim() end
    end)
    Kestrel.Util.Log("HeroView: shown")
end

function HeroView.Open(parent)
    local res = Kestrel.LuaHelper.GetResManager()
    res:LoadTemplate("hero", { "HeroView" }, function(assets)
        if Lobby.screen == HeroView and assets[1] then
            build(assets[1], parent)
        end
    end)
    Player.Listen(Scope, function(what)
        if what == "equipment" and HeroView.root then
            showStats()
            aim()
        end
    end)
end

function HeroView.Close()
    UI.Destroy(HeroView.root)
    HeroView.root, HeroView.radar = nil, nil
    Player.Unlisten(Scope)
    Lang.Release(Scope)
    Kestrel.LuaHelper.GetResManager():UnloadAssetBundle("hero", false)
end

return HeroView
