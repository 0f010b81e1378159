-- The start-up script's event hubs and coroutine waits, ticked by hand here (the frame driver does it in a game).
local order = {}
local obj = { name = "obj" }
local function first(dt) order[#order + 1] = "first " .. dt end
local function method(self, dt) order[#order + 1] = self.name .. " " .. dt end
UpdateBeat:Add(first)
UpdateBeat:Add(method, obj)
UpdateBeat.Beat(0.5)
assert(order[1] == "first 0.5" and order[2] == "obj 0.5", table.concat(order, ","))

-- Removal while firing takes effect at once: a handler removed by an earlier one does not run.
UpdateBeat:Remove(first)
assert(UpdateBeat:Remove(method, obj) and not UpdateBeat:Remove(method, obj))
local function target() order[#order + 1] = "target" end
local function remover() UpdateBeat:Remove(target) end
UpdateBeat:Add(remover)
UpdateBeat:Add(target)
order = {}
UpdateBeat.Beat(1)
assert(#order == 0, table.concat(order, ","))
UpdateBeat:Remove(remover)
assert(UpdateBeat:Count() == 1, "only the waits' own handler is left")

-- A failing handler does not stop the others; the failures are raised together afterwards.
local ran = false
local function boom() error("handler broke") end
local function after() ran = true end
LateUpdateBeat:Add(boom)
LateUpdateBeat:Add(after)
local ok, err = pcall(LateUpdateBeat.Beat, 0)
assert(not ok and ran and err:find("LateUpdateBeat: .*handler broke"), err)
assert(err:find("stack traceback"), "the failure carries its traceback")
LateUpdateBeat:Remove(boom)

-- Waits: seconds and frames ride on UpdateBeat, physics steps on FixedUpdateBeat.
local log = {}
coroutine.start(function()
  coroutine.wait(0.25)
  log[#log + 1] = "seconds"
  coroutine.step(2)
  log[#log + 1] = "frames"
end)
coroutine.start(function()
  coroutine.fixedstep(3)
  log[#log + 1] = "steps"
end)
for i = 1, 2 do UpdateBeat.Beat(0.1) end
assert(#log == 0)
UpdateBeat.Beat(0.1)
assert(log[1] == "seconds", table.concat(log, ","))
UpdateBeat.Beat(0.1)
assert(#log == 1)
UpdateBeat.Beat(0.1)
assert(log[2] == "frames", table.concat(log, ","))
FixedUpdateBeat.Beat(0.02)
FixedUpdateBeat.Beat(0.02)
assert(#log == 2)
FixedUpdateBeat.Beat(0.02)
assert(log[3] == "steps" and coroutine.waiting() == 0)

local ok2, err2 = pcall(coroutine.wait, 1)
assert(not ok2 and err2:find("must be called inside a coroutine"), err2)
