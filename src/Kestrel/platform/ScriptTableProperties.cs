using Kestrel.Scripting;

namespace Kestrel.Platform;

/// <summary>Turns a script table into a property map, entry by entry; every key must be a text.</summary>
internal static class ScriptTableProperties
{
    // Walks the table on the Lua side, where pairs() is, and hands back the keys and values as two sequences.
    private const string SplitSource = """
        return function(t)
            local keys, values, n = {}, {}, 0
            for k, v in pairs(t) do
                if type(k) ~= 'string' then
                    error('property tables take text keys only, not ' .. type(k) .. ' ' .. tostring(k), 0)
                end
                n = n + 1
                keys[n] = k
                values[n] = v
            end
            return keys, values, n
        end
        """;


    /// <summary>The map of the table's entries; a key that is not a text is an error.</summary>
    public static Dictionary<string, object?> ToMap(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var state = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua
            ?? throw new InvalidOperationException("Analytics: a script table needs the script manager's Lua state");
        var results = Splitter(state).Invoke(table);
        using var keys = (LuaTable)results[0]!;
        using var values = (LuaTable)results[1]!;
        var count = Convert.ToInt32(results[2], System.Globalization.CultureInfo.InvariantCulture);
        var map = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (var i = 1; i <= count; i++)
        {
            map[(string)keys[i]!] = values[i];
        }
        return map;
    }

    private static LuaFunction Splitter(LuaState state)
    {
        var cache = VellumEngine.EngineInstance.Current.GetOrAdd(static () => new SplitCache());
        if (cache.Split == null || cache.Split.IsReleased || !ReferenceEquals(cache.State, state))
        {
            cache.Split = (LuaFunction)state.DoString(SplitSource, "=analytics")[0]!;
            cache.State = state;
        }
        return cache.Split;
    }

    // The splitter compiled in one engine's state; a new state (a reload) compiles it again.
    private sealed class SplitCache
    {
        public LuaState? State { get; set; }

        public LuaFunction? Split { get; set; }
    }
}
