using System.Diagnostics;
using System.Text;
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting;

/// <summary>
/// Stops a call from the host into Lua that runs longer than <see cref="Limit"/> (an endless loop) with a Lua error
/// and its traceback, for development runs: a count hook every <see cref="HookCount"/> interpreted instructions
/// asks the host whether the call is overdue, and LuaJIT's sampling profiler, in line mode, brings compiled code
/// back to the interpreter every <see cref="TickMilliseconds"/> ms of CPU time (a count hook alone never fires in
/// machine code). Costs: the count hook's dispatch in the interpreter, a guard per line of compiled code. LuaJIT
/// profiles one state per process, so only the newest watchdog of a process watches compiled code, and it takes the
/// profiler over only from a state of its own thread.
/// </summary>
public sealed class LuaWatchdog : IDisposable
{
    /// <summary>How long a call may run before it is stopped, unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(5);

    /// <summary>CPU time between two looks at the running call.</summary>
    public const int TickMilliseconds = 100;

    /// <summary>Interpreted instructions between two looks at the clock: cheap, and a few milliseconds apart.</summary>
    public const int HookCount = 1_000_000;

    // A count hook looks at the clock now and then while the interpreter runs. Compiled code never calls it; the
    // profiler's guards make it leave machine code every tick, and an overdue tick shortens the count to one, so
    // the hook raises at the next interpreted instruction. Both must be set outside the profiler callback (LuaJIT
    // puts the hook mask back after it) and the callback must never raise (LuaJIT ends the process then), so the
    // hook skips the callback's own thread.
    private const string Chunk = """
        local due, message, mode, count, hooks = ...
        local ok, profile = pcall(require, "jit.profile")
        if not ok then return nil, "jit.profile is not available (" .. tostring(profile) .. ")" end
        local running, pcall, error = coroutine.running, pcall, error
        local ticker
        local function hook()
          if ticker ~= nil and running() == ticker then return end
          if due() then
            hooks.setcount(hook, count)
            -- Level 3: above this hook sits the shared hook's dispatcher, then the running function.
            error(message, 3)
          end
        end
        hooks.setcount(hook, count)
        profile.start(mode, function()
          ticker = running()
          local fine, overdue = pcall(due)
          if fine and overdue then hooks.setcount(hook, 1) end
        end)
        return function()
          profile.stop()
          hooks.setcount(nil, 0)
        end, profile.stop
        """;

    // LuaJIT profiles one state per process and refuses a second without a word: the newest watchdog takes the
    // profiler over (a reload starts the new state before the old one is destroyed), older ones keep their hook.
    private static readonly object s_profilerGate = new();
    private static LuaWatchdog? s_profiling;

    private readonly LuaState _state;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private LuaFunction? _stop;
    private LuaFunction? _stopProfiler;
    private int _watchedCall = -1;
    private long _watchedSince;

    private LuaWatchdog(LuaState state, TimeSpan limit)
    {
        _state = state;
        Limit = limit;
    }

    /// <summary>How long a call may run.</summary>
    public TimeSpan Limit { get; }

    /// <summary>Whether the watchdog is watching (false once disposed, or when the profiler could not start).</summary>
    public bool IsRunning => _stop is { IsReleased: false };

    /// <summary>Whether it also watches compiled code: it holds the process's profiler (a newer watchdog takes it).</summary>
    public bool WatchesCompiledCode
    {
        get
        {
            lock (s_profilerGate)
                return IsRunning && ReferenceEquals(s_profiling, this);
        }
    }

    /// <summary>Stops watching; the state does this itself before it closes.</summary>
    public void Dispose()
    {
        if (_stop is not { } stop)
            return;
        lock (s_profilerGate)
        {
            if (ReferenceEquals(s_profiling, this))
                s_profiling = null;
        }
        _stop = null;
        // Stopping the profiler from this state leaves a newer state's profiler running.
        if (!stop.IsReleased)
            stop.Call();
        stop.Dispose();
        _stopProfiler?.Dispose();
        _stopProfiler = null;
    }

    /// <summary>Starts watching the state's calls; logs and returns a watchdog that is not running when it cannot.</summary>
    internal static LuaWatchdog Start(LuaState state, TimeSpan limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(limit, TimeSpan.Zero);
        var watchdog = new LuaWatchdog(state, limit);
        bool takesProfiler;
        lock (s_profilerGate)
        {
            // A state of another thread (another engine) keeps the profiler: calling into it from here would race its
            // own thread. This watchdog then watches interpreted code only; its profiler start finds it in use.
            takesProfiler = s_profiling is null || s_profiling._thread == watchdog._thread;
            if (takesProfiler)
            {
                s_profiling?.ReleaseProfiler();
                s_profiling = null;
            }
        }
        var top = state.Top;
        state.Load(Encoding.UTF8.GetBytes(Chunk), "=kestrel.watchdog");
        // Called on the profiler's own thread: the answer goes onto that thread's stack, not the state's main one.
        // It never fails, so it needs none of the wrapping that hands failures back to Lua.
        HostEntry.PushClosure(state.L, state.Bridge.AddCallable(new InvokerCallable(state.Bridge, "watchdog", (_, l) => watchdog.Due(l))));
        state.PushString($"the watchdog stopped a call that ran longer than {limit.TotalSeconds:0.#} s (an endless loop?)");
        state.PushString("li" + TickMilliseconds);
        state.PushInteger(HookCount);
        // The debugger shares the one hook of the state.
        Dev.LuaHooks.Push(state);
        state.Call(5, 2);
        if (state.TypeAt(top + 1) == LuaType.Function)
        {
            watchdog._stop = state.ToObject(top + 1) as LuaFunction;
            watchdog._stopProfiler = state.ToObject(top + 2) as LuaFunction;
            if (takesProfiler)
            {
                lock (s_profilerGate)
                    s_profiling = watchdog;
            }
        }
        else
        {
            state.Log.LogWarning("Lua: the watchdog cannot start: " + state.ToStringAt(top + 2));
        }
        state.Top = top;
        return watchdog;
    }

    /// <summary>
    /// Counts the current call as starting now: time the game stood still on purpose (at a debugger's breakpoint)
    /// is no endless loop.
    /// </summary>
    public void Excuse() => _watchedSince = Stopwatch.GetTimestamp();

    /// <summary>Hands the process's profiler back so another state can take it; the count hook stays.</summary>
    private void ReleaseProfiler()
    {
        if (_stopProfiler is { IsReleased: false } stop)
            stop.Call();
    }

    /// <summary>Whether the host's current call into Lua has been running longer than the limit.</summary>
    private int Due(nint l)
    {
        var call = _state.TopLevelCalls;
        var now = Stopwatch.GetTimestamp();
        if (call != _watchedCall)
        {
            // First look at this call: it has run for at most one tick.
            _watchedCall = call;
            _watchedSince = now;
        }
        lua_pushboolean(l, Stopwatch.GetElapsedTime(_watchedSince, now) > Limit ? 1 : 0);
        return 1;
    }
}
