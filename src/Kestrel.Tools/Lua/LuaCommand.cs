using Kestrel.Scripting;
using Kestrel.Scripting.Modules;

namespace Kestrel.Tools.Lua;

/// <summary>
/// <c>kestrel-lua FILE [ARGS]</c>: runs a Lua file in a fresh state, so game teams can test scripts in CI.
/// Exit code 0 when the file ran, 1 with the Lua message and traceback on standard error when it failed.
/// </summary>
public static class LuaCommand
{
    /// <summary>The subcommand name.</summary>
    public const string Name = "kestrel-lua";

    /// <summary>Runs the command; <paramref name="args"/> are FILE and the script's own arguments.</summary>
    public static int Run(string[] args)
    {
        JitGuard.EnsurePreloaded();
        if (args.Length == 0)
        {
            Console.Error.WriteLine($"usage: {Name} FILE [ARGS]");
            return 1;
        }
        var file = args[0];
        byte[] chunk;
        try
        {
            chunk = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Name}: cannot open {file}: {ex.Message}");
            return 1;
        }

        using var lua = new LuaState();
        try
        {
            NativeModules.OpenAll(lua);
            PublishArguments(lua, args);
            AddScriptFolder(lua, file);
            lua.DoChunk(chunk, "@" + file);
            return 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"{Name}: {ex.Message}");
            return 1;
        }
        catch (LuaException ex)
        {
            Console.Error.WriteLine($"{Name}: {ex.Message}");
            if (ex.LuaTraceback is not null)
                Console.Error.WriteLine(ex.LuaTraceback);
            return 1;
        }
    }

    private static void PublishArguments(LuaState lua, string[] args)
    {
        lua.NewTable(args.Length, 0);
        for (var i = 0; i < args.Length; i++)
        {
            lua.PushString(args[i]);
            lua.RawSetIndex(-2, i);
        }
        lua.SetGlobal("arg");
    }

    /// <summary>Lets the script <c>require</c> the modules beside it.</summary>
    private static void AddScriptFolder(LuaState lua, string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        lua.GetGlobal("package");
        lua.RawGetField(-1, "path");
        var path = lua.ToStringAt(-1);
        lua.Pop();
        lua.PushString($"{folder}/?.lua;{folder}/?/init.lua;{path}");
        lua.StoreTopInto("path");
        lua.Pop();
    }
}
