namespace Lua.Bench;

/// <summary>The same Lua loops for every bridge; each returns nothing, so only the crossing is measured.</summary>
internal static class Scripts
{
    public const string StaticCall = """
        local add = ...
        return function(n)
          local s = 0
          for i = 1, n do s = add(s, 1) end
          return s
        end
        """;

    public const string InstanceCall = """
        local obj = ...
        return function(n)
          local s = 0
          for i = 1, n do s = s + obj:Scale(2) end
          return s
        end
        """;

    public const string PropertyGet = """
        local obj = ...
        return function(n)
          local s = 0
          for i = 1, n do s = s + obj.Value end
          return s
        end
        """;

    public const string Identity = "return function(x) return x end";
}
