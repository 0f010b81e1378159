namespace Kestrel.Scripting;

/// <summary>Checks that LuaJIT compiles a tiny hot loop into machine code, and logs when it does not.</summary>
public static class JitHealth
{
    private const string Probe = """
        local jit = require("jit")
        if not jit.status() then return false, 0, 0, "the JIT is switched off" end
        local ok, vmdef = pcall(require, "jit.vmdef")
        local stops, aborts, reason = 0, 0, nil
        local function onTrace(what, tr, func, pc, code, info)
          if what == "stop" then
            stops = stops + 1
          elseif what == "abort" then
            aborts = aborts + 1
            if reason == nil then
              local text = ok and vmdef.traceerr and vmdef.traceerr[code]
              if text and info ~= nil then text = string.format(text, info) end
              reason = text or ("trace error " .. tostring(code))
            end
          end
        end
        jit.attach(onTrace, "trace")
        local function hot(n)
          local s = 0
          for i = 1, n do s = s + i % 7 end
          return s
        end
        hot(5000)
        hot(5000)
        jit.attach(onTrace)
        return true, stops, aborts, reason
        """;

    /// <summary>
    /// Runs the probe in <paramref name="state"/> itself: each state places its own machine code, so a neighbour's
    /// health says nothing about it. Logs an error when no trace was compiled.
    /// </summary>
    public static JitReport Check(LuaState state)
    {
        var r = state.DoString(Probe, "=kestrel.jitprobe");
        var report = new JitReport(r[0] is true, Convert.ToInt32(r[1] ?? 0), Convert.ToInt32(r[2] ?? 0), r.Length > 3 ? r[3] as string : null);
        if (!report.IsHealthy)
        {
            state.Log.LogError($"Lua: the JIT is not working ({report}); scripts run many times slower. "
                + "Start the program through its own launcher, or preload LuaJIT with LD_PRELOAD.");
        }
        return report;
    }
}
