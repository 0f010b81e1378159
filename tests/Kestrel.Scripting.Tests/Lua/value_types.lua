-- Engine value types cross as Lua values with the start-up script's metatables, in both directions.
local s = Kestrel.Scripting.Tests.Fixtures.Shape.New()

local p = s.Position
assert(getmetatable(p) == Vector2.metatable and p.x == 1 and p.y == 2)
assert(p == Vector2.New(1, 2) and tostring(p) == "(1.00, 2.00)")
assert(p + Vector2.New(1, 1) == Vector2.New(2, 3))

s.Position = Vector2.New(5, 6)
assert(s.Position == Vector2.New(5, 6), "a value read back is equal, not the same object")
assert(rawequal(s.Position, s.Position) == false)

assert(getmetatable(s.Scale) == Vector3.metatable and s.Scale:Magnitude() > 1.73)
s.Scale = { x = 2, y = 3, z = 4 }
assert(s.Scale == Vector3.New(2, 3, 4), "any table with the fields converts")

local tint = s.Tint
assert(getmetatable(tint) == Color.metatable and tint.g == 0.5 and tint.a == 1)
s.Tint = Color.New(0, 0, 1)
assert(s.Tint == Color.New(0, 0, 1, 1), "alpha defaults to one")

local b = s.Bounds
assert(getmetatable(b) == Rect.metatable and b.width == 10 and b:Contains(5, 5))

assert(Kestrel.Scripting.Tests.Fixtures.Shape.Sum(Vector2.New(1, 2), Vector2.New(3, 4)) == Vector2.New(4, 6))
assert(VellumEngine.Vector2 == Vector2)

local ok, err = pcall(function() s.Position = 5 end)
assert(not ok and err:find("Vector2 expected, got number"), err)
