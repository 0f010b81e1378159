-- The engine's colour as a Lua value: a table {r, g, b, a} of components from 0 to 1.
local setmetatable, rawget, type, format, floor = setmetatable, rawget, type, string.format, math.floor

local Color = {}
local mt = { __name = "Color" }

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, mt) end

local function clamp01(v) if v < 0 then return 0 elseif v > 1 then return 1 end return v end

function Color.New(r, g, b, a) return new(r, g, b, a) end
function Color.Get(c) return c.r, c.g, c.b, c.a end
function Color.Lerp(x, y, t)
  t = clamp01(t)
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
-- "#RRGGBB" or "#RRGGBBAA" (the "#" is optional); nil for anything else.
function Color.FromHex(text)
  local hex = text:gsub("^#", "")
  if not hex:match("^%x+$") or (#hex ~= 6 and #hex ~= 8) then return nil end
  local function part(i) return tonumber(hex:sub(i, i + 1), 16) / 255 end
  return new(part(1), part(3), part(5), #hex == 8 and part(7) or 1)
end
function Color:ToHex()
  local function byte(v) return floor(clamp01(v) * 255 + 0.5) end
  return format("%02X%02X%02X%02X", byte(self.r), byte(self.g), byte(self.b), byte(self.a))
end
function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1 return self end
function Color:Clone() return new(self.r, self.g, self.b, self.a) end

mt.__index = function(_, k) return rawget(Color, k) end
mt.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
mt.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
mt.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
  return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
mt.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
mt.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

Color.white = function() return new(1, 1, 1, 1) end
Color.black = function() return new(0, 0, 0, 1) end
Color.clear = function() return new(0, 0, 0, 0) end
Color.metatable = mt
setmetatable(Color, { __call = function(_, r, g, b, a) return new(r, g, b, a) end })

_G.Color = Color
return Color
