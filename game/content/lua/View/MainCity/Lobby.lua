-- The lobby: the player's name and gold on top, the daily reward and settings buttons, and a tab bar over three
-- screens (bag, hero, fight). A screen is built when its tab is chosen and taken down when another is.
local UI = require "Common.UI"

Lobby = { panel = nil, screen = nil, index = -1 }

local Scope = "Lobby"
local Screens = {
    { module = "View.Bag.BagView", key = "tab_bag" },
    { module = "View.Role.HeroView", key = "tab_hero" },
    { module = "View.Arena.FightView", key = "tab_fight" },
}

local function refreshTop()
    local panel = Lobby.panel
    if panel and panel.IsAlive then
        Lang.Release(Scope .. "/top")
        Lang.Bind(Scope .. "/top", UI.Text(panel, "TopBar/Player"), "lobby_player", Player.account, Player.id % 100000)
        Lang.Bind(Scope .. "/top", UI.Text(panel, "TopBar/Gold"), "lobby_gold", Player.gold)
    end
end

function Lobby.Show(index)
    if index == Lobby.index then
        return
    end
    if Lobby.screen then
        Lobby.screen.Close()
        Lobby.screen = nil
    end
    Lobby.index = index
    local screen = require(Screens[index + 1].module)
    Lobby.screen = screen
    screen.Open(Kestrel.Util.Child(Lobby.panel, "Screens"))
    Kestrel.Util.Log("Lobby: screen " .. Screens[index + 1].key)
end

function Lobby.Awake(panel)
    Lobby.panel = panel
    Lobby.index = -1
    refreshTop()
    Player.Listen(Scope, refreshTop)

    local top = Kestrel.Util.Child(panel, "TopBar")
    local _, daily = UI.Button(top, "DailyButton", 360, 0, 200, 64, UI.Colors.green, function()
        require "View.SignIn.DailyPanel"
        Game.OpenPanel("DailyPanel")
    end)
    Lang.Bind(Scope, daily, "lobby_daily")
    local _, settings = UI.Button(top, "SettingsButton", 550, 0, 150, 64, UI.Colors.blue, function()
        require "View.PopView.SettingsPanel"
        Game.OpenPanel("SettingsPanel")
    end)
    Lang.Bind(Scope, settings, "lobby_settings")

    local bar = Kestrel.Util.Child(panel, "TabBar")
    local list = Kestrel.Util.Child(bar, "List")
    for i, screen in ipairs(Screens) do
        local tab = UI.Box(list, tostring(i - 1), (i - 2) * 320, 0, 280, 80, UI.Colors.panelLight)
        tab:AddComponent(ButtonInfo).useAnimation = false
        Lang.Bind(Scope, UI.Label(tab, "Label", 0, 0, 280, 80, 32), screen.key)
    end
    local tabs = Kestrel.UITab.Get(bar)
    tabs:RegisterClickEvent(Kestrel.UITab.OnClickEvent(Lobby.Show))
    tabs:SetIndex(1)
    Kestrel.Util.Log("Lobby: shown for " .. Player.account)
end

function Lobby.Start()
end

function Lobby.Reconnected()
    Game.ClosePanel("ReconnectPanel")
    Kestrel.Util.Log("Lobby: logged in again after the connection came back")
end

function Lobby.OnDestroy()
    if Lobby.screen then
        Lobby.screen.Close()
        Lobby.screen = nil
    end
    Player.Unlisten(Scope)
    Lang.Release(Scope)
    Lang.Release(Scope .. "/top")
    Lobby.panel = nil
end
