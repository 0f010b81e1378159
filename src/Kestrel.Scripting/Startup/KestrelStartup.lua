-- The runtime's start-up script. It lives in the base script bundle "lua" and runs before the game's Main.lua.
-- It defines the event hubs the frame driver ticks and the coroutine waits that ride on them.

local type, select, pairs, xpcall, error, tostring = type, select, pairs, xpcall, error, tostring
local concat, remove = table.concat, table.remove
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

-- An event hub: handlers (a function, optionally with the object it is called on) run in the order added.
-- Handlers may be added or removed while the hub fires; a failing handler does not stop the others, and the
-- failures are raised together once every handler has run, each with its traceback from the failing function
-- down to the handler (the runtime's "kestrel.errors" helpers build them).
local errors = debug.getregistry()["kestrel.errors"]
local handler, cofailure = errors.handler, errors.cofailure
local fired
local Hub = {}
Hub.__index = Hub

local function newHub(name)
  local hub = setmetatable({ name = name, handlers = {} }, Hub)
  -- A plain function field, so the host can fetch "Name.Beat" with a raw lookup and call it.
  hub.Beat = function(...) return hub:Fire(...) end
  return hub
end

function Hub:Add(func, obj)
  if type(func) ~= "function" then error(self.name .. ":Add needs a function", 2) end
  local handlers = self.handlers
  handlers[#handlers + 1] = { func = func, obj = obj }
end

function Hub:Remove(func, obj)
  local handlers = self.handlers
  for i = 1, #handlers do
    local h = handlers[i]
    if h.func == func and h.obj == obj and not h.removed then
      h.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function Hub:Count()
  local n = 0
  for _, h in pairs(self.handlers) do if not h.removed then n = n + 1 end end
  return n
end

function Hub:Fire(...)
  local handlers, failures = self.handlers, nil
  local count = #handlers
  for i = 1, count do
    local h = handlers[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then
        local obj, func, a, b = h.obj, h.func, ...
        ok, err = xpcall(function() return func(obj, a, b) end, fired)
      else
        local func, a, b = h.func, ...
        ok, err = xpcall(function() return func(a, b) end, fired)
      end
      if not ok then
        failures = failures or {}
        failures[#failures + 1] = err
      end
    end
  end
  if self.dirty then
    for i = #handlers, 1, -1 do if handlers[i].removed then remove(handlers, i) end end
    self.dirty = false
  end
  if failures then error(self.name .. ": " .. concat(failures, "\n"), 0) end
end
fired = handler(Hub.Fire)

UpdateBeat = newHub("UpdateBeat")
LateUpdateBeat = newHub("LateUpdateBeat")
FixedUpdateBeat = newHub("FixedUpdateBeat")

-- Coroutine waits. A waiting coroutine is resumed by the hub of its kind: seconds and frames on UpdateBeat
-- (with the frame's delta time), physics steps on FixedUpdateBeat.
local waiting = { frame = {}, fixed = {} }

local function park(list, entry)
  list[#list + 1] = entry
  return yield()
end

local function current(name)
  local co = running()
  if co == nil then error("coroutine." .. name .. " must be called inside a coroutine", 3) end
  return co
end

local function wake(list, delta)
  local failures
  local n = #list
  local kept = {}
  for i = 1, n do
    local entry = list[i]
    local due
    if entry.seconds then
      entry.seconds = entry.seconds - (delta or 0)
      due = entry.seconds <= 0
    else
      entry.count = entry.count - 1
      due = entry.count <= 0
    end
    if due then
      local ok, err = resume(entry.co)
      if not ok then
        failures = failures or {}
        failures[#failures + 1] = cofailure(entry.co, err)
      end
    else
      kept[#kept + 1] = entry
    end
  end
  -- Entries parked while waking (a resumed coroutine that waits again) were appended after n.
  for i = n + 1, #list do kept[#kept + 1] = list[i] end
  for i = 1, #list do list[i] = nil end
  for i = 1, #kept do list[i] = kept[i] end
  if failures then error("coroutine: " .. concat(failures, "\n"), 0) end
end

function coroutine.start(func, ...)
  local co = create(func)
  local ok, err = resume(co, ...)
  if not ok then error(cofailure(co, err, true), 0) end
  return co
end

function coroutine.wait(seconds)
  return park(waiting.frame, { co = current("wait"), seconds = seconds or 0 })
end

function coroutine.step(frames)
  return park(waiting.frame, { co = current("step"), count = frames or 1 })
end

function coroutine.fixedstep(steps)
  return park(waiting.fixed, { co = current("fixedstep"), count = steps or 1 })
end

function coroutine.waiting()
  return #waiting.frame + #waiting.fixed
end

UpdateBeat:Add(function(delta) wake(waiting.frame, delta) end)
FixedUpdateBeat:Add(function(delta) wake(waiting.fixed, delta) end)

-- The engine's value types, from the scripts of the engine folder (bundle lua_vellumengine). The host pushes its
-- vectors, colours and rectangles as tables with their instances' metatables, registered under "kestrel.valuetypes".
local engine = rawget(_G, "VellumEngine") or {}
VellumEngine = engine
local registry = debug.getregistry()
local valueTypes = registry["kestrel.valuetypes"] or {}
registry["kestrel.valuetypes"] = valueTypes
for _, name in ipairs({ "Vector2", "Vector3", "Color", "Rect" }) do
  local valueType = require("VellumEngine." .. name)
  engine[name] = valueType
  _G[name] = valueType
  valueTypes[name] = valueType.metatable or valueType
end
