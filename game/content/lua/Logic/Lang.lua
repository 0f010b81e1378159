-- Every visible string comes from the localisation manager. Texts bound here are set again when the language
-- changes; a screen binds its texts under its own scope and releases the scope when it closes.
Lang = {
    languages = { "zh-Hans", "en" },
    bound = {},
    listeners = {},
}

local PreferenceKey = "game_language"

local function manager()
    return Kestrel.LuaHelper.GetLocalizationManager()
end

function Lang.Current()
    return manager().language
end

function Lang.Get(key, ...)
    local value = manager():GetValue(key) or key
    if select("#", ...) > 0 then
        value = string.format(value, ...)
    end
    return value
end

function Lang.Bind(scope, text, key, ...)
    local list = Lang.bound[scope]
    if not list then
        list = {}
        Lang.bound[scope] = list
    end
    list[#list + 1] = { text = text, key = key, n = select("#", ...), ... }
    text.Value = Lang.Get(key, ...)
    return text
end

-- For what binding cannot reach: recycled list cells, composed lines.
function Lang.Listen(scope, func)
    Lang.listeners[scope] = func
end

function Lang.Release(scope)
    Lang.bound[scope] = nil
    Lang.listeners[scope] = nil
end

local function refresh()
    for _, list in pairs(Lang.bound) do
        for _, entry in ipairs(list) do
            if entry.text.IsAlive then
                entry.text.Value = Lang.Get(entry.key, unpack(entry, 1, entry.n))
            end
        end
    end
    for _, func in pairs(Lang.listeners) do
        func()
    end
end

-- Loads a language's table and calls done once its strings are in: the manager loads in the background, and its
-- "lang_code" string tells which table is current.
function Lang.Load(language, done)
    local lm = manager()
    lm:SetLanguageString(language)
    coroutine.start(function()
        while not (lm.hasLoaded and lm.language == language and lm:GetValue("lang_code") == language) do
            coroutine.step(1)
        end
        VellumEngine.Preferences.SetString(PreferenceKey, language)
        refresh()
        Kestrel.Util.Log("Lang: " .. language .. " loaded")
        if done then done() end
    end)
end

function Lang.Saved()
    return VellumEngine.Preferences.GetString(PreferenceKey, "zh-Hans")
end

return Lang
