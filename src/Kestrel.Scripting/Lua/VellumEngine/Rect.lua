-- The engine's rectangle as a Lua value: a table {x, y, width, height}, with the origin at its minimum corner.
local setmetatable, rawget, format = setmetatable, rawget, string.format

local Rect = {}
local mt = { __name = "Rect" }

local function new(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, mt) end

function Rect.New(x, y, w, h) return new(x, y, w, h) end
function Rect.MinMax(xmin, ymin, xmax, ymax) return new(xmin, ymin, xmax - xmin, ymax - ymin) end
function Rect.Get(r) return r.x, r.y, r.width, r.height end
function Rect:Contains(px, py)
  if type(px) == "table" then px, py = px.x, px.y end
  return px >= self.x and px < self.x + self.width and py >= self.y and py < self.y + self.height
end
function Rect:Overlaps(o)
  return o.x < self.x + self.width and o.x + o.width > self.x and o.y < self.y + self.height and o.y + o.height > self.y
end
function Rect:Clone() return new(self.x, self.y, self.width, self.height) end

local derived = {
  xMin = function(r) return r.x end,
  yMin = function(r) return r.y end,
  xMax = function(r) return r.x + r.width end,
  yMax = function(r) return r.y + r.height end,
  center = function(r) return { x = r.x + r.width / 2, y = r.y + r.height / 2 } end,
}

mt.__index = function(r, k)
  local m = rawget(Rect, k)
  if m ~= nil then return m end
  local d = derived[k]
  if d ~= nil then return d(r) end
  return nil
end
mt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
mt.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

Rect.metatable = mt
setmetatable(Rect, { __call = function(_, x, y, w, h) return new(x, y, w, h) end })

_G.Rect = Rect
return Rect
