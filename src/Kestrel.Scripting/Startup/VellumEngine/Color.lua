-- The engine's colour (red, green, blue, alpha from 0 to 1) as a Lua value.
local setmetatable, format = setmetatable, string.format
local Color = {}
Color.__index = Color

function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function Color.__mul(x, k)
  if type(x) == "number" then x, k = k, x end
  return Color.New(x.r * k, x.g * k, x.b * k, x.a * k)
end
function Color.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

Color.white = Color.New(1, 1, 1, 1)
Color.black = Color.New(0, 0, 0, 1)
Color.clear = Color.New(0, 0, 0, 0)

return Color
