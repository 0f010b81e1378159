-- Fields and properties read and write as the member allows; constants are read-only.
local Calc = Kestrel.Scripting.Tests.Fixtures.Calc
local c = Calc.New(2)

assert(c.count == 2)
c.count = 5
assert(c.count == 5 and c.Doubled == 10)
c.Scale = 0.25
assert(c.Scale == 0.25)
assert(Calc.Answer == 42 and Calc.Enabled == true)

local function fails(f, pattern)
  local ok, err = pcall(f)
  assert(not ok, "expected an error matching " .. pattern)
  assert(err:find(pattern, 1, true), err)
end
fails(function() Calc.Answer = 1 end, "Calc.Answer is a constant")
fails(function() c.Doubled = 3 end, "Calc.Doubled is read-only")
fails(function() c.label = "x" end, "Calc.label is read-only")
fails(function() return c.missing end, "Calc has no member 'missing'")
fails(function() c.missing = 1 end, "Calc has no member 'missing'")

-- Static members live on the class table; unknown names there are ordinary table fields.
Calc.Mode = "quiet"
assert(Calc.Mode == "quiet")
Calc.helper = function() return "mine" end
assert(Calc.helper() == "mine")

-- Inherited members are reachable through the derived class.
local w = Kestrel.Scripting.Tests.Fixtures.Widget.New()
assert(w:Ping() == 1 and w.Name == "gadget" and w.Size == 3)
assert(Kestrel.Scripting.Tests.Fixtures.Widget.Kind == "widget")
assert(Kestrel.Scripting.Tests.Fixtures.Tools.Twice(21) == 42 and Kestrel.Scripting.Tests.Fixtures.Tools.New == nil)
