using System.Text;

namespace Kestrel.Scripting.Dev;

/// <summary>
/// Finds the host objects that Lua still references, each with the shortest Lua path that reaches it: a
/// breadth-first walk from the globals and the registry through table keys and values (weak ones skipped, they
/// hold nothing), metatables, function upvalues and environments, and the locals of suspended coroutines.
/// </summary>
public sealed class LeakWalker : IDisposable
{
    /// <summary>The most Lua values one walk visits; a larger state is reported as far as it got.</summary>
    public const int VisitLimit = 2_000_000;

    private const string Chunk = """
        local next, type, tostring, rawget, find, match, format = next, type, tostring, rawget, string.find, string.match, string.format
        local getmetatable, getupvalue, getlocal, getinfo, getfenv = debug.getmetatable, debug.getupvalue, debug.getlocal, debug.getinfo, debug.getfenv
        local registry, globals = debug.getregistry(), _G

        local function keytext(k)
          if type(k) == "string" then
            if match(k, "^[%a_][%w_]*$") then return "." .. k end
            return format("[%q]", k)
          end
          return "[" .. tostring(k) .. "]"
        end

        return function(limit)
          local seen, queue, paths, head, tail = {}, {}, {}, 1, 0
          local found, foundPaths, n = {}, {}, 0
          local function visit(v, path)
            local t = type(v)
            if (t == "table" or t == "function" or t == "userdata" or t == "thread") and not seen[v] then
              seen[v] = true
              tail = tail + 1
              queue[tail], paths[tail] = v, path
              if t == "userdata" then n = n + 1 found[n], foundPaths[n] = v, path end
            end
          end
          seen[seen], seen[queue], seen[paths], seen[found], seen[foundPaths] = true, true, true, true, true
          visit(globals, "_G")
          visit(registry, "registry")
          while head <= tail and head <= limit do
            local v, path = queue[head], paths[head]
            queue[head], paths[head] = nil, nil
            head = head + 1
            local t = type(v)
            if t == "table" then
              local mt = getmetatable(v)
              local mode = type(mt) == "table" and rawget(mt, "__mode")
              local weakKeys = type(mode) == "string" and find(mode, "k", 1, true)
              local weakValues = type(mode) == "string" and find(mode, "v", 1, true)
              for k, x in next, v do
                if not weakValues then visit(x, path .. keytext(k)) end
                if not weakKeys then visit(k, path .. "(key " .. tostring(k) .. ")") end
              end
              if mt then visit(mt, path .. "(metatable)") end
            elseif t == "function" then
              local i = 1
              while true do
                local name, x = getupvalue(v, i)
                if name == nil then break end
                visit(x, path .. "(upvalue " .. name .. ")")
                i = i + 1
              end
              local env = getfenv(v)
              if env ~= globals then visit(env, path .. "(environment)") end
            elseif t == "userdata" then
              visit(getmetatable(v), path .. "(metatable)")
              visit(getfenv(v), path .. "(environment)")
            elseif t == "thread" then
              local level = 0
              while getinfo(v, level, "l") do
                local i = 1
                while true do
                  local name, x = getlocal(v, level, i)
                  if name == nil then break end
                  visit(x, path .. "(local " .. name .. ")")
                  i = i + 1
                end
                level = level + 1
              end
            end
          end
          return found, foundPaths, n
        end
        """;

    private readonly LuaState _state;
    private readonly LuaFunction _walk;

    /// <summary>Prepares walks of <paramref name="state"/>.</summary>
    public LeakWalker(LuaState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        var top = state.Top;
        state.Load(Encoding.UTF8.GetBytes(Chunk), "=kestrel.leaks");
        state.Call(0, 1);
        _walk = state.ToObject(-1) as LuaFunction ?? throw new InvalidOperationException("Lua: the leak walker did not start");
        state.Top = top;
    }

    /// <summary>The state walked.</summary>
    public LuaState State => _state;

    /// <summary>Every host object Lua references, with the shortest path that reaches it.</summary>
    public List<(object Value, string Path)> Walk()
    {
        var results = _walk.Invoke(VisitLimit);
        var held = new List<(object, string)>();
        if (results is not [LuaTable objects, LuaTable paths, double count])
        {
            return held;
        }
        using (objects)
        using (paths)
        {
            for (var i = 1; i <= (int)count; i++)
            {
                // Userdata the bridge did not make (module buffers and the like) are no host objects.
                if (objects[i] is { } value && paths[i] is string path)
                {
                    held.Add((value, path));
                }
            }
        }
        return held;
    }

    /// <summary>Releases the walker's function.</summary>
    public void Dispose() => _walk.Dispose();
}
