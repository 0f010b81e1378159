-- One host object is one Lua value; Lua keeps it alive while it holds it and lets it go when collected.
local c = Kestrel.Scripting.Tests.Fixtures.Calc.New(1)
assert(c:Self() == c and rawequal(c:Self(), c))
assert(c:Other() ~= c)
assert(tostring(c) == "Calc(1)")

collectgarbage()
local before = probe:ObjectCount()
do
  local temporary = {}
  for i = 1, 50 do temporary[i] = probe:NewGadget() end
  assert(probe:ObjectCount() == before + 50)
end
collectgarbage()
collectgarbage()
assert(probe:ObjectCount() == before, "collected references release their host objects")

-- An object the host keeps survives a Lua collection and comes back as the same kind of value.
probe:Keep(probe:NewGadget())
collectgarbage()
probe:CollectHost()
assert(probe.Kept.Name == "gadget")
