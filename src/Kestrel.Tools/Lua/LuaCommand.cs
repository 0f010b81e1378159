using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tools.Lua;

/// <summary>
/// <c>kestrel-lua FILE [ARGS]</c>: runs a Lua file in a fresh state, so game teams can test scripts in CI. The
/// state is the script manager's, with the native modules, the published host and engine classes, the start-up
/// script and the engine value types; after the file has run, the
/// headless engine loop runs (1/60 s frames) for as long as coroutines wait, at most ten simulated minutes.
/// Exit code 0 when everything ran, 1 with the Lua message and traceback on standard error when something failed.
/// </summary>
public static class LuaCommand
{
    /// <summary>The subcommand name.</summary>
    public const string Name = "kestrel-lua";

    private const int MaxFrames = 60 * 60 * 10;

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

        using var errors = VellumEngine.Log.Capture();
        var host = new SceneObject("GameManager");
        try
        {
            // The script manager creates the state with the native modules open and the host published.
            var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            if (manager.lua is not { } lua || errors.Count(LogLevel.Error) > 0)
            {
                Console.Error.WriteLine($"{Name}: the script host could not start");
                return 1;
            }
            // The start-up script also brings in the engine value types.
            lua.Start(shipped: true);
            PublishArguments(lua, args);
            AddScriptFolder(lua, manager.loader!, file);
            lua.DoChunk(chunk, "@" + file);
            manager.loop = host.AddComponent<LuaFrameDriver>();
            manager.loop.Attach(lua);
            return RunWhileWaiting(lua, errors) ? 0 : 1;
        }
        catch (LuaException ex)
        {
            Console.Error.WriteLine($"{Name}: {ex.Message}");
            if (ex.LuaTraceback is not null)
                Console.Error.WriteLine(ex.LuaTraceback);
            return 1;
        }
        finally
        {
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
            EngineObject.DestroyImmediate(host);
        }
    }

    /// <summary>Steps the engine while coroutines wait; false when a script failed or never stopped waiting.</summary>
    private static bool RunWhileWaiting(LuaState lua, LogCapture log)
    {
        var waiting = lua.GetFunction("coroutine.waiting")!;
        var runner = HeadlessRunner.Fixed(1f / 60);
        for (var frame = 0; frame < MaxFrames && log.Count(LogLevel.Error) == 0; frame++)
        {
            if (waiting.Invoke()[0] is not double count || count == 0 || Application.QuitRequested)
                return log.Count(LogLevel.Error) == 0;
            runner.RunFrames(1);
        }
        if (log.Count(LogLevel.Error) == 0)
            Console.Error.WriteLine($"{Name}: coroutines still waiting after {MaxFrames} frames");
        return false;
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

    /// <summary>
    /// Lets the script <c>require</c> the modules beside it: through the host's loader in folder mode, so their
    /// chunk names are their paths relative to the script, and through the standard path for "name/init.lua".
    /// </summary>
    private static void AddScriptFolder(LuaState lua, LuaLoader loader, string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        loader.BundleMode = false;
        loader.AddSearchPath(folder);
        lua.GetGlobal("package");
        lua.RawGetField(-1, "path");
        var path = lua.ToStringAt(-1);
        lua.Pop();
        lua.PushString($"{folder}/?/init.lua;{path}");
        lua.StoreTopInto("path");
        lua.Pop();
    }
}
