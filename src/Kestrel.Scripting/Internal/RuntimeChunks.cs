namespace Kestrel.Scripting.Internal;

/// <summary>The runtime's own Lua code that the state loads before any script.</summary>
internal static class RuntimeChunks
{
    /// <summary>
    /// Helpers the host calls through registry references. Host functions report failure by returning the
    /// sentinel and a message; the wrappers raise it here, in Lua, so no error ever unwinds a managed frame.
    /// </summary>
    public const string Core = """
        local ERR = ...
        local type, rawget, tostring, error = type, rawget, tostring, error
        local find, sub = string.find, string.sub
        local globals = _G
        local M = {}

        -- Tracebacks start at the script code that failed: the raise itself (error, assert, a host function,
        -- the runtime's wrappers) is left out, so the first line is the position a developer opens.
        local getinfo, concat, xpcall = debug.getinfo, table.concat, xpcall
        local format, match, tonumber = string.format, string.match, tonumber
        local HEAD, TAIL = 12, 10

        local function internal(info)
          if info.what == "C" then return true end
          local source = info.source
          return sub(source, 1, 9) == "=kestrel." or source == "@KestrelStartup.lua"
        end

        local function frameline(info, line)
          local where
          line = info.currentline > 0 and info.currentline or line
          if info.what == "C" then where = "[C]:"
          elseif line and line > 0 then where = format("%s:%d:", info.short_src, line)
          else where = info.short_src .. ":" end
          if info.namewhat ~= "" then return format("%s in function '%s'", where, info.name) end
          if info.what == "main" then return where .. " in main chunk" end
          if info.what == "C" then return where .. " ?" end
          return format("%s in function <%s:%d>", where, info.short_src, info.linedefined)
        end

        -- getinfo on the running thread (co nil, level counted from the caller of frames) or on a coroutine.
        local function info(co, level, what)
          if co then return getinfo(co, level, what) end
          local i = getinfo(level + 2, what) -- not a tail call: that would shift the levels
          return i
        end

        -- "stack traceback:" and the frames from level up to the frame running stop (or the stack's end).
        -- A dead coroutine's top frame has lost its line; the message's "file:line:" tells it (firstline).
        local function frames(co, level, stop, firstline)
          local first = level
          while true do
            local i = info(co, first, "Sf")
            if i == nil or i.func == stop then first = level break end
            if not internal(i) then break end
            first = first + 1
          end
          local lines, n, at, trailing = {}, 0, first, 0
          while true do
            local i = info(co, at, "Slnf")
            if i == nil or i.func == stop then break end
            n = n + 1
            lines[n] = frameline(i, n == 1 and firstline or nil)
            -- The protected call that ran the failing code belongs to its caller, not to the failure.
            trailing = i.func == xpcall and trailing + 1 or 0
            at = at + 1
          end
          for k = n - trailing + 1, n do lines[k] = nil end
          n = n - trailing
          if n > HEAD + TAIL then
            local kept = {}
            for k = 1, HEAD do kept[k] = lines[k] end
            kept[HEAD + 1] = "..."
            for k = 1, TAIL do kept[HEAD + 1 + k] = lines[n - TAIL + k] end
            lines = kept
          end
          return "stack traceback:\n\t" .. concat(lines, "\n\t")
        end

        -- An error text that already carries its traceback (from a hub or a coroutine) is passed on as it is.
        local function traced(e) return type(e) == "string" and find(e, "\nstack traceback:\n", 1, true) ~= nil end

        -- A message handler for xpcall whose traceback ends below the frame running stop.
        local function handler(stop)
          return function(e)
            if traced(e) then return e end
            return tostring(e) .. "\n" .. frames(nil, 2, stop)
          end
        end

        -- The failure of a coroutine: its own frames, then (for one resumed right away) its resumer's.
        local function cofailure(co, err, withResumer)
          if traced(err) then return err end
          local message = tostring(err)
          local line = tonumber(match(message, "^[^\n]-:(%d+): "))
          local trace = frames(co, 0, nil, line)
          if withResumer then trace = trace .. "\n\t" .. sub(frames(nil, 2), 19) end
          return message .. "\n" .. trace
        end

        debug.getregistry()["kestrel.errors"] = { handler = handler, cofailure = cofailure }

        -- The host's message handler: the error text, then the traceback. A debugger that breaks on errors
        -- stops here first, while the failing frames still stand (level 3 seen from its handler).
        local registry = debug.getregistry()
        function M.traceback(e)
          if traced(e) then return e end
          local hooks = registry["kestrel.hooks"]
          if hooks and hooks.onerror then hooks.onerror(e) end
          local trace = frames(nil, 2)
          return tostring(e) .. "\n" .. trace
        end

        -- The path before the last dot goes through ordinary indexing; the last step is raw.
        function M.resolve(name)
          local t, s = globals, 1
          while true do
            local d = find(name, ".", s, true)
            if not d then break end
            t = t[sub(name, s, d - 1)]
            if type(t) ~= "table" then return nil end
            s = d + 1
          end
          local f = rawget(t, sub(name, s))
          if type(f) == "function" then return f end
          return nil
        end

        function M.wrap(cf)
          return function(...)
            local r, e = cf(...)
            if r == ERR then error(e, 2) end
            return r
          end
        end

        -- Wrappers with named parameters for fixed-arity functions: cheaper than varargs in compiled traces.
        local makers, concat, loadstring = {}, table.concat, loadstring
        function M.wrapfixed(cf, n, void)
          local key = n * 2 + (void and 1 or 0)
          local make = makers[key]
          if make == nil then
            local names = {}
            for i = 1, n do names[i] = "a" .. i end
            local list = concat(names, ", ")
            make = assert(loadstring("local cf, ERR, error = ... return function(" .. list .. ") "
              .. "local r, e = cf(" .. list .. ") if r == ERR then error(e, 2) end "
              .. (void and "" or "return r ") .. "end", "=kestrel.wrap"))
            makers[key] = make
          end
          return make(cf, ERR, error)
        end

        -- Direct calls: an FFI call of a host entry point, then the check of this state's error cell, which the
        -- entry point sets instead of raising (nothing may raise inside an FFI call). The cell is the entry
        -- point's first argument.
        local directmakers = {}
        function M.directcall(ctype, address, cell, take, n, void)
          local ffi = require("ffi")
          local key = n * 2 + (void and 1 or 0)
          local make = directmakers[key]
          if make == nil then
            local names = {}
            for i = 1, n do names[i] = "a" .. i end
            local list = concat(names, ", ")
            make = assert(loadstring("local f, errors, take, error = ... return function(" .. list .. ") "
              .. "local r = f(" .. (n == 0 and "errors" or "errors, " .. list) .. ") if errors[0] ~= 0 then error(take(), 2) end "
              .. (void and "" or "return r ") .. "end", "=kestrel.directcall"))
            directmakers[key] = make
          end
          return make(ffi.cast(ctype, address), ffi.cast("int*", cell), take, error)
        end

        -- For raw host functions, which may return any number of results; pass runs in a tail call, so level 2
        -- is the script that called the wrapper.
        local select = select
        local function pass(...)
          if (...) == ERR then error(select(2, ...), 2) end
          return ...
        end
        function M.wrapmany(cf)
          return function(...) return pass(cf(...)) end
        end

        function M.wrapvoid(cf)
          return function(...)
            local r, e = cf(...)
            if r == ERR then error(e, 2) end
          end
        end

        function M.index(t, k) return t[k] end
        function M.newindex(t, k, v) t[k] = v end

        local format, setmetatable, getmetatable, rawset = string.format, setmetatable, getmetatable, rawset

        -- With native raising, host functions raise their own errors: accessors are tail calls, nothing runs
        -- after them. Otherwise each host result is checked for the error sentinel.
        function M.instancemeta(name, methods, getters, setters, eq, tostr, gc, native)
          local mt = { __eq = eq, __gc = gc }
          if native then
            mt.__index = function(self, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then return g(self) end
              error(format("%s has no member '%s'", name, tostring(k)), 2)
            end
            mt.__newindex = function(self, k, v)
              local s = setters[k]
              if s ~= nil then return s(self, v) end
              if getters[k] ~= nil then error(format("%s.%s is read-only", name, tostring(k)), 2) end
              error(format("%s has no member '%s'", name, tostring(k)), 2)
            end
            mt.__tostring = tostr
            return mt
          end
          mt.__index = function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local r, e = g(self)
              if r == ERR then error(e, 2) end
              return r
            end
            error(format("%s has no member '%s'", name, tostring(k)), 2)
          end
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, e = s(self, v)
              if r == ERR then error(e, 2) end
              return
            end
            if getters[k] ~= nil then error(format("%s.%s is read-only", name, tostring(k)), 2) end
            error(format("%s has no member '%s'", name, tostring(k)), 2)
          end
          mt.__tostring = function(self)
            local r, e = tostr(self)
            if r == ERR then error(e, 2) end
            return r
          end
          return mt
        end

        -- A class table holds its static functions raw; instance methods sit behind __index, so a raw read by
        -- name (the host's calls into a module of the same name) finds only what a script defined. Scripts may
        -- add functions; any other new value is a misspelled variable and raises instead of landing on the table
        -- every script shares. The base is a field of the metatable: it can be linked after the table is made.
        function M.classtable(t, name, getters, setters, consts, methods, base, native)
          local mt = { __base = base, __name = name, __getters = getters, __setters = setters, __consts = consts }
          mt.__index = function(_, k)
            local g = getters[k]
            if g ~= nil then
              if native then return g() end
              local r, e = g()
              if r == ERR then error(e, 2) end
              return r
            end
            local c = consts[k]
            if c ~= nil then return c end
            local m = methods[k]
            if m ~= nil then return m end
            local b = mt.__base
            if b ~= nil then return b[k] end
            return nil
          end
          -- Static variables are found up the base chain, so an inherited one is set where it is declared.
          mt.__newindex = function(self, k, v)
            local m = mt
            repeat
              local s = m.__setters[k]
              if s ~= nil then
                if native then return s(v) end
                local r, e = s(v)
                if r == ERR then error(e, 2) end
                return
              end
              if m.__consts[k] ~= nil then error(format("%s.%s is a constant", m.__name, tostring(k)), 2) end
              if m.__getters[k] ~= nil then error(format("%s.%s is read-only", m.__name, tostring(k)), 2) end
              m = m.__base and getmetatable(m.__base)
            until m == nil or m.__setters == nil
            if type(v) == "function" then return rawset(self, k, v) end
            if methods[k] ~= nil then error(format("%s.%s is a method, not a variable", name, tostring(k)), 2) end
            error(format("%s has no static member '%s'", name, tostring(k)), 2)
          end
          mt.__tostring = function() return name end
          return setmetatable(t, mt)
        end

        function M.setbase(t, base) getmetatable(t).__base = base end

        -- require through the host's file loader: a searcher placed right after package.preload.
        function M.installsearcher(read, native)
          local gsub, loadstring, insert = string.gsub, loadstring, table.insert
          local function searcher(name)
            local path = gsub(name, "%.", "/")
            local bytes, chunk = read(path)
            if not native and bytes == ERR then error(chunk, 2) end
            if bytes == nil then return "\n\tno script '" .. path .. "' in the Kestrel loader" end
            local f, err = loadstring(bytes, chunk)
            if not f then error(format("error loading module '%s':\n\t%s", name, err), 0) end
            return f
          end
          insert(package.loaders, 2, searcher)
        end

        M.ERR = ERR
        return M
        """;
}
