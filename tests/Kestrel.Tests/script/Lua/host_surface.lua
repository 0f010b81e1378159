-- The published host as a game script sees it, and waits driven by the manager's object.
local H = Kestrel.LuaHelper
assert(H.GetLuaManager() == H.GetLuaManager(), "one manager, one identity")
assert(H.GetNetManager() == nil, "no network manager registered here")
assert(tostring(H.GetType("Kestrel.LuaManager")) == "Kestrel.LuaManager")

-- A received body: the 4-byte length form the socket hands over, read back as a Lua string.
local w = Kestrel.ByteBuffer.New()
w:WriteInt(5)
w:WriteBuffer("a\0b\255c")
local r = Kestrel.ByteBuffer.New(w:ToBytes())
local body = r:ReadBuffer()
assert(type(body) == "string" and body == "a\0b\255c", "body kept byte for byte")

local ok, err = pcall(function() r:ReadInt() end)
assert(not ok and tostring(err):find("ByteBuffer"), tostring(err))

assert(Kestrel.AppConst.LuaBundleMode == true)
local ok2 = pcall(function() Kestrel.AppConst.LuaBundleMode = false end)
assert(not ok2, "constants are read-only")

local json = require "cjson"
assert(json.encode({ 1, 2 }) == "[1,2]" and require("cjson.safe").decode("{") == nil)

coroutine.start(function()
  coroutine.step(3)
  coroutine.fixedstep(1)
  done = true
end)

-- The doors into Lua by name, called from Lua with varargs.
Probe = { Twice = function(x) return x * 2, "twice" end }
local r1 = Kestrel.Util.CallMethod("Probe", "Twice", 21)
assert(r1[1] == 42 and r1[2] == "twice", "Util.CallMethod results")
local r2 = H.GetLuaManager():CallFunction("Probe.Twice", 4)
assert(r2[1] == 8, "CallFunction results")
assert(Kestrel.Util.CallMethod("Probe", "Absent") == nil)
local r3 = Kestrel.LuaManager.CallFunction(H.GetLuaManager(), "Probe.Twice", 5)
assert(r3[1] == 10, "a replaced method is reached through the class table too")
