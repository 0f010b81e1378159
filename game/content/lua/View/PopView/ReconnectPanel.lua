-- Shown when an established connection to the gateway ends: the player reconnects, and the login is sent again.
local UI = require "Common.UI"

ReconnectPanel = {}

local Scope = "ReconnectPanel"

function ReconnectPanel.Awake(panel)
    local box = Kestrel.Util.Child(panel, "Box")
    Lang.Bind(Scope, UI.Text(box, "Title"), "reconnect_title")
    local body = Lang.Bind(Scope, UI.Text(box, "Body"), "reconnect_hint")
    local _, caption = UI.Button(box, "ReconnectButton", 0, -110, 260, 70, UI.Colors.accent, function()
        body.Value = Lang.Get("reconnect_trying")
        Kestrel.Util.Log("ReconnectPanel: reconnecting")
        Network.Connect()
    end)
    Lang.Bind(Scope, caption, "reconnect_button")
    Kestrel.Util.Log("ReconnectPanel: shown")
end

function ReconnectPanel.Start()
end

function ReconnectPanel.OnDestroy()
    Lang.Release(Scope)
end
