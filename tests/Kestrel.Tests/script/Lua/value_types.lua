-- The engine value types as Lua values.
local a, b = Vector2.New(1, 2), Vector2(3, 4)
assert(a + b == Vector2.New(4, 6) and b - a == Vector2.New(2, 2))
assert(a * 2 == Vector2.New(2, 4) and 2 * a == a * 2 and -a == Vector2.New(-1, -2))
assert(math.abs(Vector2.New(3, 4).magnitude - 5) < 1e-9 and Vector2.Dot(a, b) == 11)
assert(tostring(a) == "(1.00, 2.00)" and getmetatable(a) == Vector2.metatable)
assert(Vector2.New(0, 0):Normalize() == Vector2.zero())

local x, y = Vector3.New(1, 0, 0), Vector3.New(0, 1, 0)
assert(Vector3.Cross(x, y) == Vector3.New(0, 0, 1) and Vector3.Distance(x, y) == math.sqrt(2))
assert(Vector3.Lerp(x, y, 2) == y and (x + y) / 2 == Vector3.New(0.5, 0.5, 0))

local red = Color.FromHex("#FF0000")
assert(red == Color.New(1, 0, 0, 1) and red:ToHex() == "FF0000FF")
assert(Color.FromHex("12345") == nil and Color.FromHex("zz0000") == nil)
assert(Color.Lerp(Color.black(), Color.white(), 0.5).g == 0.5)

local r = Rect.New(10, 20, 30, 40)
assert(r.xMax == 40 and r.yMax == 60 and r.center.x == 25)
assert(r:Contains(10, 20) and not r:Contains(40, 60) and r:Contains(Vector2.New(15, 25)))
assert(r:Overlaps(Rect.MinMax(35, 55, 50, 70)) and not r:Overlaps(Rect.New(40, 20, 5, 5)))
done = true
