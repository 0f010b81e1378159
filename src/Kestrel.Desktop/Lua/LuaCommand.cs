using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Desktop.Lua;

/// <summary>
/// <c>kestrel-lua FILE [ARGS]</c>: runs a Lua file in a fresh state, so game teams can test scripts in CI. The
/// state is the script manager's, with the native modules, the published host and engine classes, the start-up
/// script and the engine value types; after the file has run, the
/// headless engine loop runs (1/60 s frames) for as long as coroutines wait, at most ten simulated minutes.
/// Exit code 0 when everything ran, 1 with the Lua message and traceback on standard error when something failed,
/// 2 for a bad command line.
/// </summary>
public static class LuaCommand
{
    /// <summary>The command's name, also the prefix of its lines.</summary>
    public const string Name = "kestrel-lua";

    /// <summary>The program option that runs the command with the arguments after it.</summary>
    public const string Option = "--run-lua";

    /// <summary>Usage text of the command.</summary>
    public const string Usage = """
        usage: kestrel-lua [--] FILE [ARGS]   (also: Kestrel.Desktop --run-lua FILE [ARGS])
        Runs a Lua file with the host published, then a headless engine loop while coroutines wait. The script gets
        ARGS as ... and in the table arg (arg[0] is FILE). Options end at FILE; "--" lets FILE start with "-".
        Exit code 0 when it ran; 1 with the Lua message and traceback when it failed; 2 for a bad command line.
        """;

    private const int MaxFrames = 60 * 60 * 10;

    /// <summary>Runs the command; <paramref name="args"/> are the options, FILE and the script's own arguments.</summary>
    public static int Run(string[] args)
    {
        CommandArguments parsed;
        try
        {
            parsed = CommandArguments.Parse(args, [], optionsEndAtFirstPositional: true);
            if (!parsed.HelpRequested && parsed.Positional.Count == 0)
                throw new UsageException("needs a Lua FILE to run");
        }
        catch (UsageException e)
        {
            return UsageReport.Fail(Console.Error, Name, e.Message, Usage);
        }
        if (parsed.HelpRequested)
            return UsageReport.Help(Console.Out, Usage);
        return RunFile(parsed.Positional[0], parsed.Positional.Skip(1).ToArray());
    }

    private static int RunFile(string file, string[] scriptArgs)
    {
        JitGuard.EnsurePreloaded();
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

        // The script runs as one game would: on an engine of its own, made current before its log capture opens.
        using var engine = new EngineInstance();
        engine.MakeCurrent();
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
            PublishArguments(lua, file, scriptArgs);
            AddScriptFolder(lua, manager.loader!, file);
            RunChunk(lua, chunk, file, scriptArgs);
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

    /// <summary>The table arg as the standalone interpreter fills it: arg[0] the file, arg[1..n] its arguments.</summary>
    private static void PublishArguments(LuaState lua, string file, string[] scriptArgs)
    {
        lua.NewTable(scriptArgs.Length, 1);
        lua.PushString(file);
        lua.RawSetIndex(-2, 0);
        for (var i = 0; i < scriptArgs.Length; i++)
        {
            lua.PushString(scriptArgs[i]);
            lua.RawSetIndex(-2, i + 1);
        }
        lua.SetGlobal("arg");
    }

    /// <summary>Runs the main chunk with the script's arguments as its ..., as the standalone interpreter does.</summary>
    private static void RunChunk(LuaState lua, byte[] chunk, string file, string[] scriptArgs)
    {
        var top = lua.Top;
        lua.Load(chunk, "@" + file);
        foreach (var arg in scriptArgs)
            lua.PushString(arg);
        lua.Call(scriptArgs.Length, 0);
        lua.Top = top;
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
