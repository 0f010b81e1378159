-- The bag: a recycling list over every item of the configuration file, icons from the atlas bundle "icons" loaded
-- when the bag opens and released when it closes, and three equipment slots that take an item dragged onto them.
local V = VellumEngine
local UI = require "Common.UI"

local BagView = {}

local Scope = "BagView"
local Columns, CellW, CellH, Gap = 5, 136, 150, 10
local Tiers = { "969696", "5ab45a", "4682dc", "a05ad2", "e6a028", "dc463c", "3cc8c8", "f0dc78" }

local function cellColor(item)
    local c = UI.Hex(Tiers[item.tier] or Tiers[1])
    return Color.New(c.r * 0.45, c.g * 0.45, c.b * 0.45, 1)
end

function BagView.ItemName(item)
    local name = Lang.Get("item_name", Lang.Get("kind_" .. item.kind), item.tier)
    return item.new and Lang.Get("item_new", name) or name
end

local function statLine(item)
    local parts = {}
    for _, stat in ipairs(Player.Stats) do
        if item.stats[stat] then
            parts[#parts + 1] = Lang.Get("stat_" .. stat) .. "+" .. item.stats[stat]
        end
    end
    return table.concat(parts, " ")
end

local function bindCell(index, go)
    local item = Player.items[index + 1]
    if not item then return end
    -- The first cell bound past the opening screen tells that the list recycles as it scrolls.
    if index >= Columns * 5 and not BagView.scrolled then
        BagView.scrolled = true
        Kestrel.Util.Log("BagView: scrolled to item " .. item.id)
    end
    BagView.cells[go.Name] = index + 1
    go:GetComponent(V.Image).Color = cellColor(item)
    local icon = Kestrel.Util.Child(go, "Icon"):GetComponent(V.Image)
    icon.Sprite = BagView.sprites[item.icon]
    UI.Text(go, "Name").Value = BagView.ItemName(item)
    UI.Text(go, "Stats").Value = statLine(item)
end

local function showSlot(slot)
    local go = BagView.slots[slot]
    local item = Player.equipped[slot]
    local icon = Kestrel.Util.Child(go, "Icon"):GetComponent(V.Image)
    icon.Sprite = item and BagView.sprites[item.icon] or nil
    icon.Color = Color.New(1, 1, 1, item and 1 or 0)
    UI.Text(go, "Item").Value = item and (BagView.ItemName(item) .. "\n" .. statLine(item)) or Lang.Get("slot_empty")
end

local function onDrop(slotObject, dragged)
    local slot = slotObject.Name
    local item = Player.items[BagView.cells[dragged.Name] or 0]
    if not item then return end
    if Player.SlotOf(item) ~= slot then
        Lang.Bind(Scope, BagView.hint, "bag_wrong_slot", Lang.Get("slot_" .. slot))
        Kestrel.Util.Log("BagView: item " .. item.id .. " does not fit the " .. slot .. " slot")
        return
    end
    Player.Equip(slot, item)
    showSlot(slot)
end

local function buildList(parent)
    -- The view hangs from its top-left corner, where the content starts.
    local view, viewRect = UI.Box(parent, "ItemList", -610, 235, 760, 470, UI.Colors.panel)
    viewRect.Pivot = Vector2.New(0, 1)
    view:AddComponent(V.RectMask)
    local scroll = view:AddComponent(V.ScrollView)
    scroll.Horizontal = false
    local content, contentRect = UI.Node(view, "Content", 0, 0, 760, 470)
    contentRect.AnchorMin, contentRect.AnchorMax, contentRect.Pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
    contentRect.AnchoredPosition = Vector2.New(0, 0)
    scroll.Content = contentRect
    local grid = content:AddComponent(V.GridLayout)
    grid.CellSize, grid.Spacing, grid.Constraint, grid.ConstraintCount = Vector2.New(CellW, CellH), Vector2.New(Gap, Gap), 1, Columns
    grid.PaddingLeft, grid.PaddingTop, grid.PaddingBottom = Gap, Gap, Gap
    content:AddComponent(V.ContentSizeFitter)

    local cell = UI.Box(parent, "Cell", 0, 0, CellW, CellH, UI.Colors.panelLight)
    local icon = UI.Box(cell, "Icon", 0, 22, 80, 80, Color.New(1, 1, 1, 1))
    icon:GetComponent(V.Image).RaycastTarget = false
    UI.Label(cell, "Name", 0, -38, CellW - 6, 30, 20)
    UI.Label(cell, "Stats", 0, -62, CellW - 6, 24, 16, UI.Colors.gold)
    local drag = Kestrel.DragMe.Get(cell)
    drag.targetImage = icon:GetComponent(V.Image)
    drag.dragOnSurfaces = false
    cell:SetActive(false)

    local list = content:AddComponent(Kestrel.CommonList)
    list.itemCell, list.minAmount = cell, Columns * 5
    list.updateChildrenCallback = Kestrel.CommonList.UpdateChildrenCallbackDelegate(bindCell)
    list:SetAmount(#Player.items)
    BagView.list = list
end

local function buildSlots(parent)
    local panel = UI.Box(parent, "Equipment", 400, 0, 440, 470, UI.Colors.panel)
    Lang.Bind(Scope, UI.Label(panel, "Title", 0, 200, 400, 50, 30, UI.Colors.gold), "bag_equipment")
    BagView.slots = {}
    for i, slot in ipairs(Player.Slots) do
        local go = UI.Box(panel, slot, -130, 120 - (i - 1) * 130, 120, 120, UI.Colors.panelLight)
        local icon = UI.Box(go, "Icon", 0, 0, 96, 96, Color.New(1, 1, 1, 0))
        icon:GetComponent(V.Image).RaycastTarget = false
        Lang.Bind(Scope, UI.Label(go, "SlotName", 0, -48, 120, 24, 18, UI.Colors.dim), "slot_" .. slot)
        UI.Label(go, "Item", 195, 0, 250, 110, 20, UI.Colors.text, UI.Left)
        local drop = Kestrel.DropMe.Get(go)
        drop.containerImage = go:GetComponent(V.Image)
        drop.onDrop = Kestrel.DropMe.EventDelegate(onDrop)
        BagView.slots[slot] = go
        showSlot(slot)
    end
    BagView.hint = UI.Label(panel, "Hint", 0, -205, 420, 40, 20, UI.Colors.dim)
    Lang.Bind(Scope, BagView.hint, "bag_hint")
end

-- Every icon of the atlas, fetched once the bundle is in: the first request loads it, the rest are answered at once.
local function loadIcons(done)
    local res = Kestrel.LuaHelper.GetResManager()
    local names, pending = {}, 0
    for _, item in ipairs(Player.items) do
        if not names[item.icon] then
            names[item.icon] = true
            pending = pending + 1
        end
    end
    res:LoadTpSprite("icons", "items", Player.items[1].icon, function(first)
        BagView.sprites[first.Name] = first
        pending = pending - 1
        for name in pairs(names) do
            if not BagView.sprites[name] then
                res:LoadTpSprite("icons", "items", name, function(sprite)
                    BagView.sprites[name] = sprite
                    pending = pending - 1
                end)
            end
        end
        Kestrel.Util.Log("BagView: icons loaded, " .. pending .. " missing")
        done()
    end)
end

function BagView.Open(parent)
    BagView.root = UI.Node(parent, "BagView", 0, 0, 1280, 500)
    BagView.cells, BagView.sprites, BagView.scrolled = {}, {}, false
    Player.LoadItems(function()
        loadIcons(function()
            if not (BagView.root and BagView.root.IsAlive) then return end
            buildList(BagView.root)
            buildSlots(BagView.root)
            Lang.Listen(Scope, function()
                BagView.list:FreshState()
                for _, slot in ipairs(Player.Slots) do showSlot(slot) end
            end)
            Kestrel.Util.Log("BagView: shown with " .. #Player.items .. " items")
        end)
    end)
end

function BagView.Close()
    UI.Destroy(BagView.root)
    BagView.root, BagView.list, BagView.slots, BagView.hint = nil, nil, nil, nil
    BagView.cells, BagView.sprites = nil, nil
    Lang.Release(Scope)
    Kestrel.LuaHelper.GetResManager():UnloadAssetBundle("icons", false)
    Kestrel.Util.Log("BagView: closed")
end

return BagView
