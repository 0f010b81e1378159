-- The engine's 3-vector as a Lua value: a table {x, y, z} with arithmetic, equality and the common operations.
local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local Vector3 = {}
local mt = { __name = "Vector3" }

local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, mt) end

function Vector3.New(x, y, z) return new(x, y, z) end
function Vector3.Get(v) return v.x, v.y, v.z end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m, self.z / m) end
  return new(0, 0, 0)
end

mt.__index = function(v, k)
  local m = rawget(Vector3, k)
  if m ~= nil then return m end
  if k == "magnitude" then return Vector3.Magnitude(v) end
  if k == "normalized" then return Vector3.Normalize(v) end
  return nil
end
mt.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
mt.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
mt.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
mt.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
mt.__unm = function(a) return new(-a.x, -a.y, -a.z) end
mt.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
mt.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

Vector3.zero = function() return new(0, 0, 0) end
Vector3.one = function() return new(1, 1, 1) end
Vector3.up = function() return new(0, 1, 0) end
Vector3.metatable = mt
setmetatable(Vector3, { __call = function(_, x, y, z) return new(x, y, z) end })

_G.Vector3 = Vector3
return Vector3
