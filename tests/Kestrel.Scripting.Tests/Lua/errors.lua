-- A failing host call is an ordinary Lua error at the calling line, with the host exception's type and message.
local c = Kestrel.Scripting.Tests.Fixtures.Calc.New()

local ok, err = pcall(function()
  c:Fail("state is wrong")
end)
assert(not ok)
assert(err:find("^errors.lua:5: System.InvalidOperationException: state is wrong"), err)

local ok2, err2 = pcall(function() return Kestrel.Scripting.Tests.Fixtures.Calc.Add("a", 1) end)
assert(not ok2 and err2:find("Calc.Add: bad argument #1 %(number expected, got string%)"), err2)

local ok3, err3 = pcall(function() return c.Greet(5) end)
assert(not ok3 and err3:find("needs a Calc object as self"), err3)

-- Many failing calls in a row leave nothing behind.
for i = 1, 10000 do assert(not pcall(c.Fail, c, "again")) end
