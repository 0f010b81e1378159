using System.Text;

namespace Kestrel.Scripting.Dev;

/// <summary>
/// Reloads a script in a running state by the usual rule: functions are replaced, values are kept. The new chunk
/// runs against the real globals; every global table it replaced, and the module table <c>require</c> holds for it,
/// are then merged back into the tables that were there before, so references scripts hold stay valid and keep
/// their data. Functions of the new code that captured the new tables are pointed at the old ones. A module table
/// with a <c>__reload</c> function gets it called with the kept table once the merge is done.
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    // map: new table -> the old table that stands for it. Upvalues are rebound through every function reached.
    private const string Chunk = """
        local pairs, type, rawget, rawset, getmetatable = pairs, type, rawget, rawset, debug.getmetatable
        local getupvalue, setupvalue = debug.getupvalue, debug.setupvalue
        local loaded, G = package.loaded, _G

        local merge
        local function settle(old, k, v, map)
          local o = rawget(old, k)
          if type(v) == "table" then
            if map[v] then rawset(old, k, map[v])
            elseif type(o) == "table" then merge(o, v, map)
            elseif o == nil then rawset(old, k, v) end
          elseif type(v) == "function" then rawset(old, k, v)
          elseif o == nil then rawset(old, k, v) end
        end
        function merge(old, new, map)
          if old == new or map[new] then return end
          map[new] = old
          for k, v in pairs(new) do settle(old, k, v, map) end
        end

        local function rebind(f, map, seen)
          if seen[f] then return end
          seen[f] = true
          local i = 1
          while true do
            local name, v = getupvalue(f, i)
            if name == nil then break end
            if type(v) == "table" and map[v] then setupvalue(f, i, map[v])
            elseif type(v) == "function" then rebind(v, map, seen) end
            i = i + 1
          end
        end
        local function rebindAll(t, map, seen)
          if seen[t] then return end
          seen[t] = true
          for _, v in pairs(t) do
            if type(v) == "function" then rebind(v, map, seen)
            elseif type(v) == "table" then rebindAll(v, map, seen) end
          end
          local mt = getmetatable(t)
          if type(mt) == "table" then rebindAll(mt, map, seen) end
        end

        return function(chunk, ...)
          local before = {}
          for k, v in pairs(G) do before[k] = v end
          local result = chunk()
          local map, kept, names = {}, {}, {}
          for k, v in pairs(G) do
            local old = before[k]
            if old ~= v and type(old) == "table" and type(v) == "table" then
              merge(old, v, map)
              rawset(G, k, old)
              kept[#kept + 1] = v
              names[#names + 1] = tostring(k)
            end
          end
          for i = 1, select("#", ...) do
            local name = select(i, ...)
            local old = loaded[name]
            if old ~= nil then
              if type(old) == "table" and type(result) == "table" and old ~= result then
                merge(old, result, map)
                kept[#kept + 1] = result
                names[#names + 1] = name
              elseif result ~= nil and type(old) ~= "table" then
                loaded[name] = result
              end
            end
          end
          local seen = {}
          for _, new in ipairs(kept) do rebindAll(new, map, seen) end
          if type(chunk) == "function" then rebind(chunk, map, seen) end
          for _, new in ipairs(kept) do
            local migrate = rawget(new, "__reload")
            if type(migrate) == "function" then migrate(map[new]) end
          end
          table.sort(names)
          return table.concat(names, ", ")
        end
        """;

    private readonly LuaState _state;
    private readonly LuaFunction _reload;

    /// <summary>Prepares reloading in <paramref name="state"/>.</summary>
    public ScriptReloader(LuaState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        var top = state.Top;
        state.Load(Encoding.UTF8.GetBytes(Chunk), "=kestrel.reload");
        state.Call(0, 1);
        _reload = state.ToObject(-1) as LuaFunction ?? throw new InvalidOperationException("Lua: the reloader did not start");
        state.Top = top;
    }

    /// <summary>The state this reloader works in.</summary>
    public LuaState State => _state;

    /// <summary>
    /// Compiles the script at module path <paramref name="modulePath"/> (for example "Logic/Game") and reloads it;
    /// returns the names of the tables that kept their data. A syntax error or a failing chunk raises a
    /// <see cref="LuaException"/> with file and line, and the old code stays in place when it does not compile.
    /// </summary>
    public string Reload(string modulePath, ReadOnlySpan<byte> source)
    {
        ArgumentNullException.ThrowIfNull(modulePath);
        var stem = modulePath.EndsWith(".lua", StringComparison.Ordinal) ? modulePath[..^4] : modulePath;
        var top = _state.Top;
        LuaFunction chunk;
        try
        {
            _state.Load(source, LuaFileLoader.ChunkName(stem));
            chunk = (LuaFunction)_state.ToObject(-1)!;
        }
        finally
        {
            _state.Top = top;
        }
        try
        {
            var results = _reload.Invoke(chunk, stem.Replace('/', '.'), stem);
            return results.Length > 0 ? results[0] as string ?? "" : "";
        }
        finally
        {
            // Even a chunk that failed half-way may have replaced functions the host calls by name.
            _state.ForgetCachedFunctions();
            chunk.Dispose();
        }
    }

    /// <summary>Releases the reloader's function.</summary>
    public void Dispose() => _reload.Dispose();
}
