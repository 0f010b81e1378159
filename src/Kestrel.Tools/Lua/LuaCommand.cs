using Kestrel.Scripting;
using Kestrel.Scripting.Modules;
using VellumEngine;

namespace Kestrel.Tools.Lua;

/// <summary>
/// <c>kestrel-lua FILE [ARGS]</c>: runs a Lua file in a fresh state, so game teams can test scripts in CI. The
/// state has the native modules, the start-up script and the engine's core classes; after the file has run, the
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

        var log = new CountingLog();
        using var lua = new LuaState(log);
        var driverObject = new SceneObject(Name);
        try
        {
            NativeModules.OpenAll(lua);
            PublishEngine(lua);
            lua.Start(shipped: true);
            PublishArguments(lua, args);
            AddScriptFolder(lua, file);
            lua.DoChunk(chunk, "@" + file);
            driverObject.AddComponent<LuaFrameDriver>().Attach(lua);
            return RunWhileWaiting(lua, log) ? 0 : 1;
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
        finally
        {
            EngineObject.DestroyImmediate(driverObject);
        }
    }

    /// <summary>Steps the engine while coroutines wait; false when a script failed or never stopped waiting.</summary>
    private static bool RunWhileWaiting(LuaState lua, CountingLog log)
    {
        var waiting = lua.GetFunction("coroutine.waiting")!;
        var runner = HeadlessRunner.Fixed(1f / 60);
        for (var frame = 0; frame < MaxFrames && log.Errors == 0; frame++)
        {
            if (waiting.Invoke()[0] is not double count || count == 0 || Application.QuitRequested)
                return log.Errors == 0;
            runner.RunFrames(1);
        }
        if (log.Errors == 0)
            Console.Error.WriteLine($"{Name}: coroutines still waiting after {MaxFrames} frames");
        return false;
    }

    private static void PublishEngine(LuaState lua)
    {
        foreach (var type in new[] { typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(Time), typeof(Application) })
            lua.Bridge.Register(type);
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
