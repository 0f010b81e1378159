using System.Text;
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Dev;

/// <summary>
/// A source-level debugger for one state: breakpoints by chunk and line, break on errors that reach the host,
/// step in, over and out, the stopped stack with locals, upvalues and globals, and expressions evaluated in a
/// frame. It rides on the state's shared hook (<see cref="LuaHooks"/>), with the line hook on only while a
/// breakpoint is set or a step is under way, and the JIT off then (compiled code calls no line hook). When the
/// game stops, <see cref="Stopped"/> runs on the main thread inside the hook, and the game stands still until it
/// returns how to go on; the inspection methods work only during that call.
/// </summary>
public sealed class LuaDebugger : IDisposable
{
    // Levels seen from stop(): 1 stop, 2 the line handler or onerror, 3 the dispatcher or traceback, 4 the stopped
    // function. Never tail-call stop(): a tail call removes the frames the levels count.
    private const string Chunk = """
        local hooks, paused = ...
        local getinfo, getlocal, getupvalue, setfenv, loadstring = debug.getinfo, debug.getlocal, debug.getupvalue, setfenv, loadstring
        local type, tostring, format, sub, pairs, pcall, sort = type, tostring, string.format, string.sub, pairs, pcall, table.sort
        local D, breakpoints, any, breakOnError = {}, {}, false, false
        local step, stepDepth, frames, refs, nextRef = nil, 0, nil, {}, 0

        local function depth(from)
          local d = from
          while getinfo(d, "l") do d = d + 1 end
          return d - from
        end

        local function vars(level, func)
          local locals, upvalues, i = {}, {}, 1
          while true do
            local name, v = getlocal(level + 1, i)
            if name == nil then break end
            if sub(name, 1, 1) ~= "(" then locals[#locals + 1] = { name, v } end
            i = i + 1
          end
          i = 1
          while func do
            local name, v = getupvalue(func, i)
            if name == nil then break end
            upvalues[#upvalues + 1] = { name, v }
            i = i + 1
          end
          return locals, upvalues
        end

        local function snapshot(level)
          local list = {}
          while true do
            local info = getinfo(level + 1, "Slnf")
            if info == nil then break end
            local locals, upvalues = vars(level + 1, info.func)
            list[#list + 1] = { info = info, locals = locals, upvalues = upvalues }
            level = level + 1
          end
          return list
        end

        local update
        local function stop(reason, message, base)
          frames, refs, nextRef = snapshot(base), {}, 0
          local action = paused(reason, message or "")
          frames, refs = nil, {}
          if action == "continue" then step = nil else step, stepDepth = action, depth(base + 1) end
          update()
        end

        local function online()
          local info = getinfo(3, "Sl")
          if step then
            if step == "in" or step == "pause" or (step == "over" and depth(4) <= stepDepth) or (step == "out" and depth(4) < stepDepth) then
              stop(step == "pause" and "pause" or "step", nil, 4)
              return
            end
          end
          local lines = breakpoints[info.source]
          if lines and lines[info.currentline] then stop("breakpoint", nil, 4) end
        end

        function update()
          local on = any or step ~= nil
          if on then jit.off() jit.flush() else jit.on() end
          hooks.setline(on and online or nil)
        end

        hooks.onerror = function(e)
          if breakOnError and frames == nil then stop("exception", tostring(e), 4) end
        end

        function D.setbreakpoints(source, ...)
          local lines, n = {}, select("#", ...)
          for i = 1, n do lines[select(i, ...)] = true end
          breakpoints[source] = n > 0 and lines or nil
          any = next(breakpoints) ~= nil
          update()
        end
        function D.breakonerror(on) breakOnError = on end
        function D.pause() if step == nil then step = "pause" update() end end
        function D.close()
          breakpoints, any, breakOnError, step = {}, false, false, nil
          hooks.onerror = nil
          update()
        end

        local function show(v)
          if type(v) == "string" then return format("%q", v) end
          local ok, text = pcall(tostring, v)
          return ok and tostring(text) or type(v)
        end
        local function child(v)
          if type(v) ~= "table" then return 0 end
          nextRef = nextRef + 1
          refs[nextRef] = { table = v }
          return nextRef
        end

        function D.framecount() return frames and #frames or 0 end
        function D.frame(i)
          local info = frames[i].info
          -- A function the host called has no name in Lua: it is named by where it is defined.
          local name = info.name or (info.what == "main" and "main chunk")
            or (info.what == "C" and "?") or format("function <%s:%d>", info.short_src, info.linedefined)
          return name, info.source, info.currentline
        end
        function D.scope(i, kind)
          local f = frames[i]
          if f == nil then return 0 end
          nextRef = nextRef + 1
          if kind == "locals" then refs[nextRef] = { list = f.locals }
          elseif kind == "upvalues" then refs[nextRef] = { list = f.upvalues }
          else refs[nextRef] = { table = _G } end
          return nextRef
        end
        function D.variables(ref)
          local r = refs[ref]
          local names, values, types, children, n = {}, {}, {}, {}, 0
          if r == nil then return names, values, types, children, 0 end
          local items = r.list
          if items == nil then
            items = {}
            for k, v in pairs(r.table) do items[#items + 1] = { type(k) == "string" and k or "[" .. show(k) .. "]", v } end
            sort(items, function(a, b) return a[1] < b[1] end)
          end
          for _, item in ipairs(items) do
            n = n + 1
            names[n], values[n], types[n], children[n] = item[1], show(item[2]), type(item[2]), child(item[2])
          end
          return names, values, types, children, n
        end
        function D.evaluate(i, expression)
          local f = frames and frames[i]
          local chunk, err = loadstring("return " .. expression, "=(evaluate)")
          if not chunk then chunk, err = loadstring(expression, "=(evaluate)") end
          if not chunk then return false, err end
          local env = setmetatable({}, { __index = function(_, k)
            if f then
              for j = #f.locals, 1, -1 do if f.locals[j][1] == k then return f.locals[j][2] end end
              for j = 1, #f.upvalues do if f.upvalues[j][1] == k then return f.upvalues[j][2] end end
            end
            return _G[k]
          end, __newindex = _G })
          setfenv(chunk, env)
          local ok, v = pcall(chunk)
          if not ok then return false, tostring(v) end
          return true, show(v), type(v), child(v)
        end
        return D
        """;

    private readonly LuaState _state;
    private readonly LuaTable _api;
    private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);

    /// <summary>Attaches a debugger to <paramref name="state"/>; <paramref name="stopped"/> decides how to go on from each stop.</summary>
    public LuaDebugger(LuaState state, Func<DebugStop, DebugAction> stopped)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        ArgumentNullException.ThrowIfNull(stopped);
        Stopped = stopped;
        var top = state.Top;
        state.Load(Encoding.UTF8.GetBytes(Chunk), "=kestrel.debugger");
        LuaHooks.Push(state);
        HostEntry.PushClosure(state.L, state.Bridge.AddCallable(new InvokerCallable(state.Bridge, "debugger", (_, l) => OnPaused(l))));
        state.Call(2, 1);
        _api = state.ToObject(-1) as LuaTable ?? throw new InvalidOperationException("Lua: the debugger did not start");
        state.Top = top;
    }

    /// <summary>What runs when the game stops; it returns how to go on.</summary>
    public Func<DebugStop, DebugAction> Stopped { get; }

    /// <summary>Whether the game stands at a stop now (inside <see cref="Stopped"/>).</summary>
    public bool IsStopped { get; private set; }

    /// <summary>The state debugged.</summary>
    public LuaState State => _state;

    /// <summary>Sets the breakpoints of one chunk ("@Logic/Game.lua"), replacing its earlier ones; none clears them.</summary>
    public void SetBreakpoints(string source, IReadOnlyList<int> lines)
    {
        ArgumentNullException.ThrowIfNull(source);
        var args = new object?[lines.Count + 1];
        args[0] = source;
        for (var i = 0; i < lines.Count; i++)
        {
            args[i + 1] = (double)lines[i];
        }
        Function("setbreakpoints").Invoke(args);
    }

    /// <summary>Whether an error reaching the host stops the game where it was raised.</summary>
    public void BreakOnError(bool on) => Function("breakonerror").Invoke(on);

    /// <summary>Stops the game at the next line of script that runs.</summary>
    public void Pause() => Function("pause").Invoke();

    /// <summary>The stack where the game stands, the stopped function first; empty when it runs.</summary>
    public List<DebugFrame> Frames()
    {
        var frames = new List<DebugFrame>();
        if (!IsStopped)
        {
            return frames;
        }
        var count = (int)(double)Function("framecount").Invoke()[0]!;
        for (var i = 1; i <= count; i++)
        {
            var r = Function("frame").Invoke((double)i);
            frames.Add(new DebugFrame(r[0] as string ?? "?", r[1] as string ?? "?", r[2] is double line ? (int)line : 0));
        }
        return frames;
    }

    /// <summary>A reference to the "locals", "upvalues" or "globals" of frame <paramref name="frame"/> (from 1).</summary>
    public int Scope(int frame, string kind) =>
        IsStopped && Function("scope").Invoke((double)frame, kind) is [double reference] ? (int)reference : 0;

    /// <summary>The variables under a reference from <see cref="Scope"/> or a variable's own.</summary>
    public List<DebugVariable> Variables(int reference)
    {
        var variables = new List<DebugVariable>();
        if (!IsStopped)
        {
            return variables;
        }
        var r = Function("variables").Invoke((double)reference);
        if (r is not [LuaTable names, LuaTable values, LuaTable types, LuaTable children, double count])
        {
            return variables;
        }
        using (names)
        using (values)
        using (types)
        using (children)
        {
            for (var i = 1; i <= (int)count; i++)
            {
                variables.Add(new DebugVariable(names[i] as string ?? "?", values[i] as string ?? "", types[i] as string ?? "", children[i] is double c ? (int)c : 0));
            }
        }
        return variables;
    }

    /// <summary>Evaluates an expression (or a statement) in frame <paramref name="frame"/>; its error raises a <see cref="LuaException"/>.</summary>
    public DebugVariable Evaluate(int frame, string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        var r = Function("evaluate").Invoke((double)frame, expression);
        if (r is [true, string value, string type, double reference])
        {
            return new DebugVariable(expression, value, type, (int)reference);
        }
        throw new LuaException(r.Length > 1 ? r[1] as string ?? "cannot evaluate" : "cannot evaluate");
    }

    /// <summary>Clears every breakpoint and lets the game run on without the line hook.</summary>
    public void Dispose()
    {
        if (!_state.IsDisposed && !_api.IsReleased)
        {
            Function("close").Invoke();
        }
        foreach (var function in _functions.Values)
        {
            function.Dispose();
        }
        _api.Dispose();
    }

    private LuaFunction Function(string name)
    {
        if (!_functions.TryGetValue(name, out var function))
        {
            function = _api[name] as LuaFunction ?? throw new InvalidOperationException($"Lua: the debugger has no {name}");
            _functions[name] = function;
        }
        return function;
    }

    // Called from the hook, on the main thread; it must never throw into Lua.
    private int OnPaused(nint l)
    {
        var action = DebugAction.Continue;
        try
        {
            var stop = new DebugStop(LuaState.ToString(l, 1) ?? "pause", LuaState.ToString(l, 2) ?? "");
            IsStopped = true;
            action = Stopped(stop);
        }
        catch (Exception e)
        {
            _state.Log.LogError("Debugger: the stop failed, the game goes on: " + e);
        }
        finally
        {
            IsStopped = false;
            _state.Watchdog?.Excuse();
        }
        LuaState.PushString(l, action switch
        {
            DebugAction.StepIn => "in",
            DebugAction.StepOver => "over",
            DebugAction.StepOut => "out",
            _ => "continue",
        });
        return 1;
    }
}
