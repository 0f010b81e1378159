-- Small builders for interface objects made in script: rectangles, labels and buttons on a parent. At 1280×720 one
-- canvas unit is one pixel; positions are from the parent's centre, y up.
local V = VellumEngine
local L = Kestrel.UIEventListener

local UI = {}

UI.Center, UI.Left, UI.Right = 4, 3, 5

function UI.Node(parent, name, x, y, w, h)
    local go = V.SceneObject.New(name)
    go.Transform:SetParent(parent.Transform, false)
    local rect = V.UIRect.Get(go)
    rect.SizeDelta = Vector2.New(w or 0, h or 0)
    rect.AnchoredPosition = Vector2.New(x or 0, y or 0)
    return go, rect
end

-- Stretches a rectangle over its whole parent, less a margin.
function UI.Fill(rect, margin)
    margin = margin or 0
    rect.AnchorMin, rect.AnchorMax = Vector2.New(0, 0), Vector2.New(1, 1)
    rect.SizeDelta = Vector2.New(-2 * margin, -2 * margin)
    rect.AnchoredPosition = Vector2.New(0, 0)
end

function UI.Box(parent, name, x, y, w, h, color)
    local go, rect = UI.Node(parent, name, x, y, w, h)
    go:AddComponent(V.Image).Color = color
    return go, rect
end

function UI.Label(parent, name, x, y, w, h, size, color, alignment)
    local go = UI.Node(parent, name, x, y, w, h)
    local text = go:AddComponent(V.Text)
    text.FontSize = size or 26
    text.Alignment = alignment or UI.Center
    text.Color = color or Color.New(1, 1, 1, 1)
    text.RaycastTarget = false
    return text
end

-- A button: the engine button's looks (hover, press, gray), the click through the pointer listener, which plays the
-- click sound of its ButtonInfo. The caption's text is set by the caller (usually through Lang.Bind).
function UI.Button(parent, name, x, y, w, h, color, onClick, soundId)
    local go = UI.Box(parent, name, x, y, w, h, color)
    local caption = UI.Label(go, "Label", 0, 0, w, h, math.min(30, h - 24))
    local button = Kestrel.UIButton.Get(go)
    button.bScale = true
    local info = go:AddComponent(ButtonInfo)
    info.soundId = soundId or 100
    info.useAnimation = false
    L.Get(go).onClick = L.VoidDelegate(onClick)
    return go, caption, button
end

function UI.Text(go, path)
    local child = path and Kestrel.Util.Child(go, path) or go
    return child and child:GetComponent(V.Text)
end

-- A component by its class name; the binding names each component "object (Class)".
function UI.ComponentOf(go, class)
    local suffix = " (" .. class .. ")"
    for i = 0, go.ComponentCount - 1 do
        local component = go:GetComponentAt(i)
        if string.sub(tostring(component), -#suffix) == suffix then
            return component
        end
    end
    return nil
end

function UI.Destroy(go)
    if go and go.IsAlive then
        V.EngineObject.Destroy(go)
    end
end

function UI.Hex(hex)
    local r, g, b = tonumber(hex:sub(1, 2), 16), tonumber(hex:sub(3, 4), 16), tonumber(hex:sub(5, 6), 16)
    return Color.New(r / 255, g / 255, b / 255, 1)
end

-- The colours of the game, in one place.
UI.Colors = {
    background = UI.Hex("121722"),
    panel = UI.Hex("1e2636"),
    panelLight = UI.Hex("2a3448"),
    accent = UI.Hex("f0a030"),
    blue = UI.Hex("3a6fd8"),
    green = UI.Hex("3aa862"),
    red = UI.Hex("c84a3c"),
    gold = UI.Hex("f2cc6a"),
    text = UI.Hex("e8ecf2"),
    dim = UI.Hex("9aa4b4"),
}

return UI
