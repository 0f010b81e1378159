using System.Text;

namespace Kestrel.Scripting.Dev;

/// <summary>
/// The one debug hook of a state, shared: LuaJIT keeps a single hook per state (for every coroutine), and both the
/// watchdog (a count hook) and the debugger (a line hook) need it. The table in the registry under
/// <see cref="RegistryKey"/> holds each party's handler; <c>setcount(f, n)</c> and <c>setline(f)</c> install the
/// hook again with the mask both need.
/// </summary>
public static class LuaHooks
{
    /// <summary>The registry field that holds the shared hook table.</summary>
    public const string RegistryKey = "kestrel.hooks";

    // The handlers are called, not tail-called, so an error raised at level 3 names the running function.
    private const string Chunk = """
        local registry = debug.getregistry()
        local H = registry["kestrel.hooks"]
        if H then return H end
        local sethook = debug.sethook
        H = { n = 0 }
        local function dispatch(event)
          if event == "line" then
            local f = H.line
            if f then f() end
          elseif event == "count" then
            local f = H.count
            if f then f() end
          end
        end
        local function apply()
          local mask, n = H.line and "l" or "", H.count and H.n or 0
          if mask == "" and n == 0 then sethook() else sethook(dispatch, mask, n) end
        end
        function H.setcount(f, n) H.count, H.n = f, n or 0 apply() end
        function H.setline(f) H.line = f apply() end
        registry["kestrel.hooks"] = H
        return H
        """;

    /// <summary>Pushes the state's shared hook table, making it on first use.</summary>
    public static void Push(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Load(Encoding.UTF8.GetBytes(Chunk), "=kestrel.hooks");
        state.Call(0, 1);
    }
}
