-- Touching a destroyed host object raises a clear Lua error instead of reaching the object.
local g = probe:NewGadget()
assert(g:Ping() == 1)
g:Destroy()

local ok, err = pcall(function() return g:Ping() end)
assert(not ok and err:find("the Gadget object has been destroyed"), err)
local ok2, err2 = pcall(function() return g.Name end)
assert(not ok2 and err2:find("the Gadget object has been destroyed"), err2)
assert(g == g, "comparison still works on a destroyed object")
