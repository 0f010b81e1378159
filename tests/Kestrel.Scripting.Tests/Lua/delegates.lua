-- Callback types turn Lua functions into host delegates; plain functions convert where a delegate is expected.
local Calc = Kestrel.Scripting.Tests.Fixtures.Calc
local c = Calc.New(10)

local seen
local triple = Calc.Transform(function(v) seen = v return v * 3 end)
assert(c:Apply(triple) == 30 and seen == 10)
assert(c:Apply(function(v) return v + 1 end) == 11)
assert(c:CallBack(function(v) return v * 2 end) == 20)

local ok, err = pcall(function() c:Apply(function() error("inside the callback") end) end)
assert(not ok and err:find("inside the callback"), err)

local ok2, err2 = pcall(Calc.Transform, 5)
assert(not ok2 and err2:find("function expected"), err2)

-- A callback's result obeys the number rule of its return type, as arguments do.
local ok3, err3 = pcall(function() return c:Apply(function(v) return v / 4 end) end)
assert(not ok3 and err3:find("a callback returned 2.5, which Int32 cannot hold", 1, true), tostring(err3))
