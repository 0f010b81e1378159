-- The engine's 2-vector as a Lua value: a table {x, y} with arithmetic, equality and the common operations.
local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local Vector2 = {}
local mt = { __name = "Vector2" }

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, mt) end

function Vector2.New(x, y) return new(x, y) end
function Vector2.Get(v) return v.x, v.y end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function Vector2:Clone() return new(self.x, self.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m) end
  return new(0, 0)
end

mt.__index = function(v, k)
  local m = rawget(Vector2, k)
  if m ~= nil then return m end
  if k == "magnitude" then return Vector2.Magnitude(v) end
  if k == "normalized" then return Vector2.Normalize(v) end
  return nil
end
mt.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
mt.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
mt.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
mt.__div = function(a, d) return new(a.x / d, a.y / d) end
mt.__unm = function(a) return new(-a.x, -a.y) end
mt.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
mt.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end

Vector2.zero = function() return new(0, 0) end
Vector2.one = function() return new(1, 1) end
Vector2.metatable = mt
setmetatable(Vector2, { __call = function(_, x, y) return new(x, y) end })

_G.Vector2 = Vector2
return Vector2
