-- The engine's 2-vector as a Lua value: host Vector2 values arrive as these tables and go back from them.
local sqrt, setmetatable, format = math.sqrt, setmetatable, string.format
local Vector2 = {}
Vector2.__index = Vector2

function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return Vector2.New(a.x * b, a.y * b) end
  return Vector2.New(a.x * b.x, a.y * b.y)
end
function Vector2.__div(a, d) return Vector2.New(a.x / d, a.y / d) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2:Clone() return Vector2.New(self.x, self.y) end

return Vector2
