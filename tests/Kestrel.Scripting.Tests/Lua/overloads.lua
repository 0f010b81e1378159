-- Overloads share one function; the overload is picked by argument count and types.
local Calc = Kestrel.Scripting.Tests.Fixtures.Calc
local c = Calc.New()

assert(c:Pick(1) == "int")
assert(c:Pick("1") == "string")
assert(c:Pick(c) == "calc")
assert(c:Pick(1, 2) == "two")
assert(c:Pick(function() end) == "function", "a Lua function prefers the LuaFunction overload")
assert(Calc.New(4).count == 4 and Calc.New().count == 0, "constructors are overloaded too")
assert(c:Greet("x") == "hello x!" and c:Greet("x", ".") == "hello x.", "optional parameters")

local ok, err = pcall(c.Pick, c, true)
assert(not ok and err:find("no overload takes %(boolean%)"), err)
