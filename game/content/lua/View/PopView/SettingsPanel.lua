-- Settings: the language (Chinese or English), the music and sound switches, and the way out of the game.
local UI = require "Common.UI"
local Sound = require "Logic.Sound"

SettingsPanel = {}

local Scope = "SettingsPanel"
local Languages = { { code = "zh-Hans", key = "settings_chinese" }, { code = "en", key = "settings_english" } }

local function onOff(on)
    return Lang.Get(on and "settings_on" or "settings_off")
end

local function show()
    local p = SettingsPanel.parts
    if not p then return end
    for _, language in ipairs(Languages) do
        p[language.code].Color = Lang.Current() == language.code and UI.Colors.accent or UI.Colors.panelLight
    end
    p.music.Value = Lang.Get("settings_music", onOff(Sound.MusicOn()))
    p.effects.Value = Lang.Get("settings_effects", onOff(Sound.EffectsOn()))
end

function SettingsPanel.Awake(panel)
    local box = Kestrel.Util.Child(panel, "Box")
    local parts = {}
    SettingsPanel.parts = parts
    Lang.Bind(Scope, UI.Text(box, "Title"), "settings_title")
    Lang.Bind(Scope, UI.Label(box, "LanguageLabel", -220, 110, 180, 60, 28, UI.Colors.text), "settings_language")
    for i, language in ipairs(Languages) do
        local go, caption = UI.Button(box, language.code, -20 + (i - 1) * 220, 110, 200, 64, UI.Colors.panelLight, function()
            Kestrel.Util.Log("SettingsPanel: language " .. language.code)
            Lang.Load(language.code, show)
        end)
        Lang.Bind(Scope, caption, language.key)
        parts[language.code] = go:GetComponent(VellumEngine.Image)
    end
    local _, music = UI.Button(box, "MusicButton", -150, 10, 260, 64, UI.Colors.blue, function()
        Sound.SetMusic(not Sound.MusicOn())
        show()
    end)
    local _, effects = UI.Button(box, "EffectsButton", 150, 10, 260, 64, UI.Colors.blue, function()
        Sound.SetEffects(not Sound.EffectsOn())
        show()
    end)
    parts.music, parts.effects = music, effects
    local _, quitCaption = UI.Button(box, "QuitButton", -130, -150, 220, 70, UI.Colors.red, function()
        Kestrel.Util.Log("SettingsPanel: quit")
        VellumEngine.Application.Quit()
    end)
    Lang.Bind(Scope, quitCaption, "settings_quit")
    local _, closeCaption = UI.Button(box, "CloseButton", 130, -150, 220, 70, UI.Colors.green, function()
        Game.ClosePanel("SettingsPanel")
    end)
    Lang.Bind(Scope, closeCaption, "close")
    show()
    Kestrel.Util.Log("SettingsPanel: shown")
end

function SettingsPanel.Start()
end

function SettingsPanel.OnDestroy()
    SettingsPanel.parts = nil
    Lang.Release(Scope)
end
