-- The player's state: the account the gateway accepted, gold, the items of the bag and what is equipped. Views
-- listen for changes through Player.onChanged.
local cjson = require "cjson.safe"

Player = {
    account = "",
    id = 0,
    gold = 0,
    items = {},
    equipped = {},
    listeners = {},
}

Player.Stats = { "atk", "def", "hp", "spd", "crit", "luck" }
Player.Slots = { "weapon", "armor", "trinket" }
Player.MaxStat = 100

local Base = { atk = 30, def = 25, hp = 40, spd = 35, crit = 15, luck = 20 }
local SlotOfKind = {
    sword = "weapon", scroll = "weapon",
    shield = "armor", helmet = "armor", boots = "armor",
    ring = "trinket", gem = "trinket", potion = "trinket",
}

function Player.SlotOf(item)
    return SlotOfKind[item.kind]
end

-- The item list of the configuration file "config/items.json".
function Player.LoadItems(done)
    if #Player.items > 0 then
        done()
        return
    end
    local res = Kestrel.LuaHelper.GetResManager()
    res:LoadTextAsset("config", { "items" }, function(assets)
        local config = assets[1] and cjson.decode(assets[1].Text)
        Player.items = config and config.items or {}
        res:UnloadAssetBundle("config", true)
        Kestrel.Util.Log("Player: " .. #Player.items .. " items in the bag")
        done()
    end)
end

function Player.Total(stat)
    local total = Base[stat]
    for _, slot in ipairs(Player.Slots) do
        local item = Player.equipped[slot]
        if item and item.stats[stat] then
            total = total + item.stats[stat]
        end
    end
    return math.min(total, Player.MaxStat)
end

function Player.Listen(scope, func)
    Player.listeners[scope] = func
end

function Player.Unlisten(scope)
    Player.listeners[scope] = nil
end

local function changed(what)
    for _, func in pairs(Player.listeners) do
        func(what)
    end
end

function Player.Equip(slot, item)
    Player.equipped[slot] = item
    Kestrel.Util.Log("Player: equipped item " .. item.id .. " (" .. item.kind .. ") as " .. slot)
    Network.Send(Network.Ids.Equip, function(b)
        for index, name in ipairs(Player.Slots) do
            if name == slot then b:WriteInt(index) end
        end
        b:WriteInt(item.id)
    end)
    changed("equipment")
end

function Player.AddGold(amount)
    Player.gold = Player.gold + amount
    changed("gold")
end
