-- The engine's rectangle (position of its corner and size) as a Lua value.
local setmetatable, format = setmetatable, string.format
local Rect = {}
Rect.__index = Rect

function Rect.New(x, y, width, height)
  return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, Rect)
end
function Rect.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function Rect.__tostring(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
function Rect:Contains(px, py)
  return px >= self.x and px < self.x + self.width and py >= self.y and py < self.y + self.height
end

return Rect
