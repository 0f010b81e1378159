-- The engine's 3-vector as a Lua value: host Vector3 values arrive as these tables and go back from them.
local sqrt, setmetatable, format = math.sqrt, setmetatable, string.format
local Vector3 = {}
Vector3.__index = Vector3

function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return Vector3.New(a.x * b, a.y * b, a.z * b) end
  return Vector3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
function Vector3.__div(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end

return Vector3
